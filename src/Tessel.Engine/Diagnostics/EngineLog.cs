namespace Tessel.Engine;

/// <summary>
/// Where the engine reports its own trouble. The host points these at the game's logger;
/// until then lines go to stderr so nothing is silently swallowed.
/// </summary>
public static class EngineLog
{
    public static Action<string> Info = static m => { };
    public static Action<string> Warning = static m => Console.Error.WriteLine("[WARNING] " + m);
    public static Action<string> Error = static m => Console.Error.WriteLine("[ERROR] " + m);
    public static Action<Exception, string> Exception = static (e, m) => Console.Error.WriteLine("[EXCEPT] " + m + Environment.NewLine + e);

    public static void Reset()
    {
        Info = static m => { };
        Warning = static m => Console.Error.WriteLine("[WARNING] " + m);
        Error = static m => Console.Error.WriteLine("[ERROR] " + m);
        Exception = static (e, m) => Console.Error.WriteLine("[EXCEPT] " + m + Environment.NewLine + e);
    }
}
