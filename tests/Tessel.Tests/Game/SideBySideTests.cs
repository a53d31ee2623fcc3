/*
 * Checks that state reached through static members belongs to one game or one async flow and does
 * not leak into another. The static accessors resolve to the game that was started or run last, so
 * the order of Start and Frame calls decides whose state a line touches.
 */
using Tessel.Engine;

namespace Tessel.Tests.Game;

/// <summary>Two games in one process, as the parallel test run has them: neither sees the other's state.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Each_game_keeps_its_own_managers_listeners_sound_hooks_and_input_gate()
    {
        using var a = TestGame.Start(GameMode.Mode_8X8);
        var aUi = a.ui;
        var aHeard = new List<string>();
        // Registered while a is the only game, so this listener and the refuse hook below belong
        // to a.
        ProfileManager.OnMusicStatusChangedEvent += on => aHeard.Add("music:" + on);
        aUi.OnShapePlacedEvent += () => aHeard.Add("placed");
        AudioHooks.Current.Refuse = () => aHeard.Add("refused");

        using var b = TestGame.Start(GameMode.Mode_8X8);
        var bHeard = new List<string>();
        ProfileManager.OnMusicStatusChangedEvent += on => bHeard.Add("music:" + on);
        b.ui.OnShapePlacedEvent += () => bHeard.Add("placed");
        AudioHooks.Current.Refuse = () => bHeard.Add("refused");
        Assert.NotSame(aUi, b.ui);
        Assert.Same(b.host.runtime.scene, b.ui.gameObject.scene);

        // From here the static calls act on b, which was started last; a's lists must stay empty.
        ProfileManager.Instance.ToggleMusicStatus();
        b.PutPiece(0, "Single");
        b.Drag(0, 0, 0);
        b.Step(0.2);
        AudioHooks.PlayRefuse();
        InputManager.Instance.DisableTouchForDelay(5f);

        Assert.Equal(new[] { "music:False", "placed", "refused" }, bHeard);
        Assert.False(InputManager.isTouchAvailable);
        Assert.Equal(1, b.FilledIn(0));

        // Running a frame of a makes it the current game again, so the static reads below return
        // a's state.
        a.Frame();
        Assert.Empty(aHeard);
        Assert.Same(aUi, a.ui);
        Assert.True(ProfileManager.Instance.IsMusicEnabled);
        Assert.True(InputManager.isTouchAvailable);
        Assert.Equal(0, a.FilledIn(0));
    }

    [Fact]
    public async Task A_log_listener_set_on_one_flow_hears_only_that_flow()
    {
        using var ready = new Barrier(2);
        var heard = new[] { new List<string>(), new List<string>() };
        var flows = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            // Were this setting shared, the later assignment would win and one list would receive
            // both messages.
            EngineLog.Warning = heard[i].Add;
            Assert.True(ready.SignalAndWait(TimeSpan.FromMinutes(2))); // both listening before either logs
            EngineLog.Warning("from " + i);
            Assert.True(ready.SignalAndWait(TimeSpan.FromMinutes(2)));
        })).ToArray();
        await Task.WhenAll(flows);
        Assert.Equal(new[] { "from 0" }, heard[0]);
        Assert.Equal(new[] { "from 1" }, heard[1]);
    }
}
