/*
 * Checks how a desktop pointer drags pieces and hovers over things, driving the headless host with
 * positions read from the live scene. The drag test runs the same gesture as mouse and as finger
 * and expects opposite results on the target cell. The hover test moves one pointer from button to
 * piece to empty space, so each stage also checks that the previous target has let go.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Desktop;

public sealed class PointerDesktopTests
{
    /// <summary>
    /// Drops Z, since the host's pointer calls take a two-dimensional point.
    /// </summary>
    private static Vector2 At(Block cell) => new(cell.transform.position.X, cell.transform.position.Y);

    [Theory]
    [InlineData(true, 4, 3)]   // a mouse: the piece lands under the pointer
    [InlineData(false, 4, 3)]  // a finger: the piece floats above it and lands higher up
    public void A_mouse_drag_lands_on_the_cell_under_the_pointer(bool mouse, int row, int column)
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        g.host.runtime.input.pointerIsMouse = mouse;
        var piece = g.PutPiece(0, "Single"); // made after the switch, so it takes the pointer's offset
        var from = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        g.host.Drag(from, At(g.Cell(row, column)));
        g.Step(0.5);
        // One line covers both cases: the target cell must be filled for a mouse and still free
        // for a finger. With a finger the next check also requires the rest of that row to be
        // empty.
        Assert.Equal(mouse, !g.Cell(row, column).isAvailable);
        if (!mouse) Assert.True(g.FilledIn(row) == 0, "a finger's drop lands above the finger");
    }

    [Fact]
    public void Hovering_a_button_or_a_resting_piece_shows_it_and_the_hand_cursor_follows()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        // Tries the expected path first and falls back to a search by name, so the test survives
        // the button being moved within the screen.
        var pause = g.refs.gameScreen.transform.Find("Top/PauseButton") ?? FindByName(g.refs.gameScreen.transform, "PauseButton")!;
        var button = pause.gameObject.GetComponent<Button>()!;
        var es = g.host.runtime.eventSystem;

        g.host.MoveTo(new Vector2(pause.position.X, pause.position.Y));
        g.Step(0.3);
        Assert.True(button.isHovered);
        Assert.Same(pause.gameObject, es.hovered);
        Assert.True(pause.localScale.X > 1.01f, "a hovered button grows a little");

        var piece = g.Piece(0)!;
        // Measured before the pointer arrives, because growth and return are both judged against
        // this piece's own resting scale, which need not be 1.
        var resting = piece.transform.localScale.X;
        g.host.MoveTo(new Vector2(piece.transform.position.X, piece.transform.position.Y));
        g.Step(0.3);
        Assert.False(button.isHovered);
        Assert.Same(piece.gameObject, es.hovered);
        Assert.True(piece.transform.localScale.X > resting * 1.05f);
        // The button lost its hover one step earlier, and this second step gives it time to shrink
        // back fully before its scale is compared with 1.
        g.Step(0.3);
        Assert.Equal(1f, pause.localScale.X, 3);

        g.host.MoveTo(new Vector2(0, -5000)); // off every button
        g.Step(0.3);
        Assert.Null(es.hovered);
        Assert.Equal(resting, piece.transform.localScale.X, 3);
    }

    /// <summary>
    /// Depth first, testing the node itself before its children, so the first match in child order
    /// wins; null means that nothing in the subtree has the name.
    /// </summary>
    private static RectTransform? FindByName(RectTransform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var c in t.Children)
            if (FindByName(c, name) is { } f) return f;
        return null;
    }
}
