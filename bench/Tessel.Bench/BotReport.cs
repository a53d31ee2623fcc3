using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Bench;

/// <summary>
/// Seeded bot games on the rules alone, per mode: games per second, mean score and placements per
/// game, and how often a game ends with no piece fitting while the board is at most half full
/// (a measure of how fair the tray is). Run: <c>-- bot [games] [greedyGames]</c>.
/// </summary>
public static class BotReport
{
    private static readonly GameMode[] Modes = { GameMode.Mode_6X6, GameMode.Mode_8X8, GameMode.Mode_9X9, GameMode.Mode_12X12 };

    public static void Run(int games, int greedyGames)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", "GamePlaySettings.json");
        var settings = SettingsReader.Read<GamePlaySettings>(File.ReadAllBytes(path))!;
        settings.PrepareTemplates();
        Console.WriteLine("bot     mode        games    games/s   mean score  placements  unfair  unfinished");
        foreach (var (name, count, cap) in new[] { ("random", games, 5000), ("greedy", greedyGames, 1000) })
            foreach (var mode in Modes)
            {
                if (count <= 0) continue;
                // Warm up, then the timed run.
                Play(settings, mode, name, Math.Min(50, count), cap, 99_000);
                var sw = Stopwatch.StartNew();
                var r = Play(settings, mode, name, count, cap, 0);
                sw.Stop();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-7} {mode,-11} {count,6} {count / sw.Elapsed.TotalSeconds,10:F0} {r.score / (double)count,12:F0} {r.placements / (double)count,11:F1} {100.0 * r.unfair / count,6:F2}% {r.unfinished,6}"));
            }
    }

    private static (long score, long placements, int unfair, int unfinished) Play(GamePlaySettings settings, GameMode mode, string bot, int count, int cap, int firstSeed)
    {
        long score = 0, placements = 0;
        int unfair = 0, unfinished = 0, carried = 0;
        for (var i = 0; i < count; i++)
        {
            var seed = (ulong)(firstSeed + i);
            var game = RulesSetup.NewGame(settings, mode, GameSeeds.From(seed), carried);
            game.Start();
            var start = game.placements;
            // The bot declines nothing: a rescue offered is taken, so the end counted is the game's last.
            var ended = RulesBot.PlayToEnd(game, null, cap, bot == "random" ? new SplitMixRandom(seed * 31 + 7) : null);
            if (!ended) unfinished++;
            else if (game.session.reason == GameOverReason.GRID_FILLED && game.board.FilledCount * 2 <= game.board.cellCount) unfair++;
            score += game.score;
            placements += game.placements - start;
            carried = game.placements;
        }
        return (score, placements, unfair, unfinished);
    }
}
