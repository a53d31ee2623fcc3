using System.Globalization;

namespace Tessel.Platform.HouseAds;

/// <summary>Which step of every ad goes wrong on purpose, to try the game's failure roads.</summary>
public enum HouseAdFailure { none, load, show, timeout }

/// <summary>
/// How the desktop house-ad network behaves. The defaults ship with the game; a run can override
/// them with TESSEL_AD_SIM, a comma-separated list of key=value (fill, latency, video, interstitial,
/// fail, seed). A bad entry is reported and its default kept.
/// </summary>
public sealed class HouseAdConfig
{
    public const string EnvironmentVariable = "TESSEL_AD_SIM";

    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double fill = 1;
    /// <summary>Seconds a load takes (real time).</summary>
    public double latency = 1;
    /// <summary>Seconds a rewarded video runs before its reward is verified (real time).</summary>
    public double video = 5;
    /// <summary>Seconds before an interstitial can be closed (real time).</summary>
    public double interstitial = 3;
    public HouseAdFailure fail = HouseAdFailure.none;
    /// <summary>Seed of the fill draws, so that a partial fill can be repeated.</summary>
    public int seed = 1;

    public static HouseAdConfig FromEnvironment(Action<string> report) =>
        Parse(Environment.GetEnvironmentVariable(EnvironmentVariable), report);

    public static HouseAdConfig Parse(string? text, Action<string> report)
    {
        var c = new HouseAdConfig();
        if (string.IsNullOrWhiteSpace(text)) return c;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var key = (eq < 0 ? raw : raw[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            switch (key)
            {
                case "fill": Number(value, 0, 1, ref c.fill, key, report); break;
                case "latency": Number(value, 0, 60, ref c.latency, key, report); break;
                case "video": Number(value, 1, 120, ref c.video, key, report); break;
                case "interstitial": Number(value, 0, 30, ref c.interstitial, key, report); break;
                case "seed":
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) c.seed = s;
                    else report(EnvironmentVariable + ": seed needs a whole number, not '" + value + "'");
                    break;
                case "fail":
                    if (Enum.TryParse<HouseAdFailure>(value, ignoreCase: false, out var f) && Enum.IsDefined(f) && !int.TryParse(value, out _)) c.fail = f;
                    else report(EnvironmentVariable + ": fail needs none, load, show or timeout, not '" + value + "'");
                    break;
                default:
                    report(EnvironmentVariable + ": unknown key '" + key + "' (known: fill, latency, video, interstitial, fail, seed)");
                    break;
            }
        }
        return c;
    }

    private static void Number(string value, double min, double max, ref double into, string key, Action<string> report)
    {
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max)
            into = v;
        else
            report(EnvironmentVariable + ": " + key + " needs a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " +
                   max.ToString(CultureInfo.InvariantCulture) + ", not '" + value + "'");
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "fill={0} latency={1} video={2} interstitial={3} fail={4} seed={5}", fill, latency, video, interstitial, fail, seed);
}

/// <summary>Seconds that only move forward; the countdowns and load latencies of the ads run on it.</summary>
public interface IAdClock
{
    double seconds { get; }
}

/// <summary>Real time, whatever the game's own clock does (an ad plays on while the game is frozen).</summary>
public sealed class StopwatchAdClock : IAdClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>Seconds of a wall clock since creation; headless, the manual clock moves it with the frames.</summary>
public sealed class WallAdClock : IAdClock
{
    private readonly Tessel.Engine.Timing.IWallClock _clock;
    private readonly DateTime _start;

    public WallAdClock(Tessel.Engine.Timing.IWallClock clock)
    {
        _clock = clock;
        _start = clock.UtcNow;
    }

    public double seconds => Math.Max(0, (_clock.UtcNow - _start).TotalSeconds);
}
