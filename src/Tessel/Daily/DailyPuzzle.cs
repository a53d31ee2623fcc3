using System.Globalization;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Daily;

/// <summary>
/// The daily puzzle: one game a day on the 9×9 board, its seeds from the UTC date so every player
/// gets the same pieces that day, without bombs, timer or rescue (a day's results compare). It is
/// not a <see cref="GameMode"/>: its record names the board "Daily", its saved game is the day's
/// record under "dailyProgress_YYYYMMDD", its best is "dailyBest_YYYYMMDD", and the days with a
/// best make the streak calendar. The four boards' keys are never touched.
/// </summary>
public static class DailyPuzzle
{
    public const string ModeName = "Daily";
    public const string ProgressPrefix = "dailyProgress_";
    public const string BestPrefix = "dailyBest_";

    public static string Day(DateTime utc) => utc.ToUniversalTime().ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The day's seeds: the same on every machine for the same UTC date.</summary>
    public static GameSeeds Seeds(DateTime utc)
    {
        var d = utc.ToUniversalTime().Date;
        return GameSeeds.From(0xDA17_0000_0000UL + (ulong)(d.Year * 10000 + d.Month * 100 + d.Day));
    }

    /// <summary>The 9×9 board's rules with the bombs, the timer and the rescue taken away.</summary>
    public static RulesConfig Config(GamePlaySettings settings)
    {
        var mode = settings.mode_9X9.Copy();
        mode.addBombs = false;
        mode.addTimeLimits = false;
        mode.allowRescueGame = false;
        return RulesSetup.Config(settings, mode);
    }

    /// <summary>A started game on the daily rules from <paramref name="seeds"/>.</summary>
    public static GameModel NewGame(GamePlaySettings settings, GameSeeds seeds)
    {
        var mode = settings.mode_9X9;
        var game = new GameModel(Config(settings), RulesSetup.Pool(settings, mode),
            new SplitMixRandom(seeds.bag), new SplitMixRandom(seeds.angles), new SplitMixRandom(seeds.bombs), 0,
            ThemeSprites.TileTag1, ThemeSprites.TileTag2);
        game.Start();
        return game;
    }

    public static GameRecord NewRecord(GameSeeds seeds) => new()
    {
        mode = ModeName, bagSeed = seeds.bag, angleSeed = seeds.angles, bombSeed = seeds.bombs, carriedPlacements = 0,
    };

    /// <summary>The line to share: date, score and the record.</summary>
    public static string ShareLine(DateTime utc, int score, GameRecord record) =>
        string.Format(CultureInfo.InvariantCulture, "Tessel daily {0:yyyy-MM-dd}: {1} {2}", utc.ToUniversalTime().Date, score, record);

    /// <summary>Consecutive days with a finished daily puzzle, ending today (or yesterday, while today's is still to play).</summary>
    public static int Streak(IPreferenceStore prefs, DateTime utc)
    {
        var day = utc.ToUniversalTime().Date;
        if (!prefs.HasKey(BestPrefix + Day(day))) day = day.AddDays(-1);
        var n = 0;
        while (n < 3660 && prefs.HasKey(BestPrefix + Day(day))) { n++; day = day.AddDays(-1); }
        return n;
    }

    /// <summary>The days of the month of <paramref name="utc"/> with a finished daily puzzle (1-based).</summary>
    public static List<int> PlayedDays(IPreferenceStore prefs, DateTime utc)
    {
        var d = utc.ToUniversalTime();
        var days = new List<int>();
        for (var i = 1; i <= DateTime.DaysInMonth(d.Year, d.Month); i++)
            if (prefs.HasKey(BestPrefix + Day(new DateTime(d.Year, d.Month, i, 0, 0, 0, DateTimeKind.Utc)))) days.Add(i);
        return days;
    }
}
