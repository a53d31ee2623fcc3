namespace Tessel.Engine.Timing;

/// <summary>Game time of the current frame, as the game's code reads it.</summary>
public static class Time
{
    /// <summary>Game seconds since start, at the beginning of this frame (scaled).</summary>
    public static float time => (float)EngineRuntime.Current.gameTime;
    public static double timeAsDouble => EngineRuntime.Current.gameTime;
    public static float deltaTime => EngineRuntime.Current.deltaTime;
    public static float unscaledDeltaTime => EngineRuntime.Current.unscaledDeltaTime;
    public static float unscaledTime => (float)EngineRuntime.Current.unscaledTime;
    public static float fixedDeltaTime => EngineRuntime.FixedStep;
    public static long frameCount => EngineRuntime.Current.frameCount;

    public static float timeScale
    {
        get => EngineRuntime.Current.timeScale;
        set => EngineRuntime.Current.timeScale = Math.Max(0, value);
    }
}

/// <summary>Local and UTC wall-clock time; tests drive a manual one.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock that moves only when told; the headless harness advances it with the frames.</summary>
public sealed class ManualClock : IWallClock
{
    public DateTime UtcNow { get; set; }
    public TimeSpan UtcOffset { get; set; }

    public ManualClock(DateTime utcStart, TimeSpan? utcOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        UtcOffset = utcOffset ?? TimeSpan.Zero;
    }

    public DateTime Now => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class WallClock
{
    public static DateTime Now => EngineRuntime.Current.clock.Now;
    public static DateTime UtcNow => EngineRuntime.Current.clock.UtcNow;
}
