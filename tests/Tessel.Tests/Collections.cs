namespace Tessel.Tests;

// Headless tests run side by side: each test class is a collection of its own, and the
// collections run in parallel (xunit.runner.json). A headless game keeps all of its state in its
// own EngineRuntime (current per flow of control), so two games in one process never meet.
// What is one per process is left to the collections below, each run on its own after the others.

/// <summary>
/// Tests that start processes, open a window or a sound device (in a child), use the Xvfb
/// server or publish builds: one at a time, with nothing else running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window and processes";
}

/// <summary>
/// Tests of what a process has once, whatever games run in it: the log files and their
/// settings (<c>LoggerHelper</c>) and the Android vibrator stand-in (<c>VibratorHost.Current</c>)
/// with the haptics generator that holds it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide state";
}
