namespace Tessel.Engine.Storage;

/// <summary>Preferences that last for the process only: the default, the test double, and the fallback when the file is unusable.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    public override void Commit() { }
}
