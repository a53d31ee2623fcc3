// The engine keeps one current runtime and static events; tests must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
