using Tessel.Ads;
using Tessel.Engine;
using Tessel.Platform;
using Xunit.Abstractions;

namespace Tessel.Tests.Ads;

/// <summary>
/// How many interstitials a player sees with the shipped settings: a headless bot plays ten games,
/// dropping the first piece that fits every couple of seconds, declining the rescue and replaying
/// from the game-over screen; every interstitial is closed as soon as it may be.
/// </summary>
public class InterstitialFrequencyTests
{
    private readonly ITestOutputHelper _out;
    public InterstitialFrequencyTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Seconds the bot thinks before each drop.</summary>
    private const double ThinkSeconds = 2.0;

    [Theory]
    [InlineData(GameMode.Mode_6X6)]
    [InlineData(GameMode.Mode_9X9)]
    public void Ten_games_with_the_shipped_settings_see_no_more_interstitials_than_the_delay_allows(GameMode mode)
    {
        using var s = AdScene.Open(o => o.mode = mode);
        var ui = UIController.Instance;
        var gameOver = ui.gameOverScreen!;
        var rescue = ui.rescueGameScreen!.GetComponent<RescueGame>()!;
        var start = EngineRuntime.Current.gameTime;
        var drops = 0;
        var gameOverSeen = false;
        for (var games = 0; games < 10;)
        {
            if (s.network.IsShowingFullScreen)
            {
                // Close at once when it may be closed: the count is about how often, not how long.
                if (s.network.remaining > 0) s.Step(s.network.remaining + 0.05);
                s.PressEscape();
                continue;
            }
            if (gameOver.activeSelf)
            {
                if (!gameOverSeen) { gameOverSeen = true; games++; s.Step(1.5); continue; }
                gameOverSeen = false;
                if (games == 10) break;
                gameOver.GetComponent<GameOver>()!.OnReplayButtonPressed();
                s.Step(1.5);
                continue;
            }
            if (rescue.gameObject.activeSelf)
            {
                s.Step(1);
                rescue.OnCloseButtonPressed();
                s.Step(0.5);
                continue;
            }
            if (!DropSomething(s)) s.Step(0.5);
            else drops++;
            s.Step(ThinkSeconds);
            Assert.True(EngineRuntime.Current.gameTime - start < 20000, "the bot got stuck");
        }
        var played = EngineRuntime.Current.gameTime - start;
        var shown = s.Shown(AdKind.Interstitial);
        var delay = s.ads.adSettings.delayBetweenIngerstitials;
        _out.WriteLine($"{mode}: 10 games, {drops} drops, {played:0} s of game time, {shown} interstitials (delay {delay} s)");
        Assert.InRange(shown, 1, (int)(played / delay) + 1);
    }

    /// <summary>Drags a piece of the tray onto the first cell it fits; false when none landed.</summary>
    private static bool DropSomething(AdScene s)
    {
        var g = s.game;
        if (!g.ui.acceptsBoardInput) return false;
        var checker = g.tray.blockShapePlacementChecker!;
        var before = g.ui.placementsScored;
        var tries = 0;
        for (var slot = 0; slot < g.tray.allShapeContainers.Count; slot++)
        {
            var piece = g.Piece(slot);
            if (piece == null) continue;
            for (var r = 0; r < g.BoardSize; r++)
                for (var c = 0; c < g.BoardSize; c++)
                {
                    if (!checker.CheckCanPlaceShapeAtPosition(piece, g.Cell(r, c))) continue;
                    g.Drag(slot, r, c);
                    g.Step(0.7);
                    if (g.ui.placementsScored > before) return true;
                    if (++tries >= 4) return false;
                    piece = g.Piece(slot);
                    if (piece == null) return false;
                }
        }
        return false;
    }
}
