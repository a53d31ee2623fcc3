namespace Tessel.Support;

/// <summary>Log levels as bit flags so any mix of them can be switched on in <see cref="LoggerHelper.CurrentLogLevels"/>.</summary>
[Flags]
public enum LogLevel
{
    NONE = 0,
    DEBUG = 1,
    INFO = 2,
    WARNING = 4,
    ERROR = 8,
    EXCEPT = 16,
    CRITICAL = 32,
}

/// <summary>Which console stream a mirrored line goes to.</summary>
public enum ConsoleChannel
{
    Normal,
    Warning,
    Error,
}
