using System.Numerics;
using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Tessel.Tests.Game;

namespace Tessel.Tests.Desktop;

/// <summary>A gamepad plays through the keys' path: each button is a key for one frame, a held direction repeats.</summary>
public sealed class GamepadPlayTests
{
    private static DesktopKeys Keys => EngineRuntime.Current.scene.FindObjectOfType<DesktopKeys>()!;

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    /// <summary>Holds the buttons for one frame (as the host reports them), then lets go for one; gives the keys of the first frame.</summary>
    private static List<KeyCode> Press(HeadlessHost host, PadButtons buttons, Vector2 stick = default)
    {
        var pad = host.runtime.input.gamepad;
        pad.Set(true, buttons, stick);
        host.Frame();
        var down = AllKeys.Where(k => host.runtime.input.GetKeyDown(k)).ToList();
        pad.Set(true, PadButtons.None, Vector2.Zero);
        host.Frame();
        return down;
    }

    [Theory]
    [InlineData(PadButtons.Up, KeyCode.UpArrow)]
    [InlineData(PadButtons.Down, KeyCode.DownArrow)]
    [InlineData(PadButtons.Left, KeyCode.LeftArrow)]
    [InlineData(PadButtons.Right, KeyCode.RightArrow)]
    [InlineData(PadButtons.A, KeyCode.Return)]
    [InlineData(PadButtons.B, KeyCode.Escape)]
    [InlineData(PadButtons.X, KeyCode.Alpha1)]
    [InlineData(PadButtons.Y, KeyCode.Alpha2)]
    [InlineData(PadButtons.LB, KeyCode.Alpha3)]
    [InlineData(PadButtons.RB, KeyCode.R)]
    [InlineData(PadButtons.Start, KeyCode.P)]
    [InlineData(PadButtons.Back, KeyCode.Tab)]
    public void Each_button_is_its_key_for_one_frame(PadButtons button, KeyCode key)
    {
        using var host = new HeadlessHost();
        var pad = host.runtime.input.gamepad;
        pad.Set(true, button, Vector2.Zero);
        host.Frame();
        Assert.Equal([key], AllKeys.Where(k => host.runtime.input.GetKeyDown(k)));
        host.Frame(); // still held: a button does not repeat
        Assert.False(host.runtime.input.GetKeyDown(key));
        // raylib's names for the pad's places come to these buttons, each once.
        Assert.Single(RaylibInput.PadMap, m => m.button == button);
    }

    [Theory]
    [InlineData(PadButtons.Down, 0f, 0f, KeyCode.DownArrow, 8)]   // at once, then 0.35 s, then every 0.1 s up to 1 s
    [InlineData(PadButtons.None, 0f, 0.8f, KeyCode.DownArrow, 8)] // the stick leaning down is the same
    [InlineData(PadButtons.None, -0.9f, 0f, KeyCode.LeftArrow, 8)]
    [InlineData(PadButtons.None, 0.3f, 0f, KeyCode.RightArrow, 0)] // under the threshold: nothing
    [InlineData(PadButtons.A, 0f, 0f, KeyCode.Return, 1)]          // only directions repeat
    public void A_held_direction_repeats_like_a_held_arrow_key(PadButtons held, float x, float y, KeyCode key, int presses)
    {
        using var host = new HeadlessHost();
        host.runtime.input.gamepad.Set(true, held, new Vector2(x, y));
        var count = 0;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            if (host.runtime.input.GetKeyDown(key)) count++;
        }
        Assert.Equal(presses, count);
        host.runtime.input.gamepad.Set(false, held, new Vector2(x, y)); // unplugged: nothing is held
        host.Frame();
        host.Frame();
        Assert.False(host.runtime.input.GetKeyDown(key));
    }

    [Fact]
    public void A_piece_picked_moved_and_dropped_by_pad_scores_as_by_keys_and_B_and_Start_act_as_Escape_and_P()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8, seed: 11);
        g.FillRowExcept(7, 3, 4);
        var piece = g.PutPiece(1, "Bar2");
        Press(g.host, PadButtons.Y);
        Assert.Same(piece, Keys.heldPiece);
        Press(g.host, PadButtons.B);
        g.Step(0.5);
        Assert.Null(Keys.heldPiece);
        Assert.True(UIController.Instance.IsGamePlay()); // B put the piece back; it did not leave the game

        Press(g.host, PadButtons.Y);
        for (var guard = 0; guard < 20 && Keys.heldAt != (7, 3); guard++)
        {
            var (r, c) = Keys.heldAt;
            Press(g.host, r < 7 ? PadButtons.Down : c > 3 ? PadButtons.Left : PadButtons.Right);
        }
        Assert.Equal((7, 3), Keys.heldAt);
        Press(g.host, PadButtons.A);
        g.Step(1.5);
        Assert.Equal(0, g.FilledIn(7));
        Assert.True(g.ui.scoreManager!.Score > 0);

        Press(g.host, PadButtons.Start);
        g.Step(0.6);
        Assert.Equal("PauseGame", UIController.Instance.Peek());
        Press(g.host, PadButtons.Back);
        Assert.NotNull(Keys.focusedButton); // the View button walks the focus as Tab does
        Assert.True(Keys.focusRing!.gameObject.activeSelf);
        Press(g.host, PadButtons.B);
        g.Step(0.6);
        Assert.True(UIController.Instance.IsGamePlay());
    }

    [Fact]
    public void The_key_help_shows_the_pad_map_while_a_pad_is_connected()
    {
        using var g = TestGame.Open();
        g.Step(1.0); // the language loads
        var keys = Keys;
        g.host.PressKey(KeyCode.F1);
        Assert.True(keys.helpOverlay!.activeSelf);
        Assert.True(keys.keyHelpPanel!.activeSelf);
        Assert.False(keys.padHelpPanel!.activeSelf);
        g.host.PressKey(KeyCode.F1);

        g.host.runtime.input.gamepad.Set(true, PadButtons.None, Vector2.Zero, "Test pad");
        g.host.PressKey(KeyCode.F1);
        Assert.True(keys.helpOverlay.activeSelf);
        Assert.False(keys.keyHelpPanel.activeSelf);
        Assert.True(keys.padHelpPanel.activeSelf);
        var shown = keys.padHelpPanel.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
        foreach (var (buttons, _) in DesktopScene.PadHelpRows) Assert.Contains(buttons, shown);
        Assert.Contains("Gamepad", shown);
        Press(g.host, PadButtons.B); // B closes it, as Escape does
        Assert.False(keys.helpOverlay.activeSelf);
    }
}
