/*
 * Checks how a held piece looks as it moves over free and filled cells, and which tool buttons
 * carry a price. The piece is picked up, moved and let go with the keyboard, and
 * DesktopKeys.heldAt tells the test where it is. Its look is then read from the images of its
 * active blocks through the Images helper.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Look;

/// <summary>How a held piece and the tools read while playing.</summary>
public sealed class DragLookTests
{
    /// <summary>
    /// Looked up anew on each use, because the current scene belongs to whichever game the test has
    /// started.
    /// </summary>
    private static Tessel.Desktop.DesktopKeys Keys => EngineRuntime.Current.scene.FindObjectOfType<Tessel.Desktop.DesktopKeys>()!;

    [Fact]
    public void A_held_piece_keeps_its_colours_where_it_fits_and_turns_see_through_over_blocks()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        // With no column left out, row 6 is completely full and the bar cannot fit there.
        g.FillRowExcept(6);
        var piece = g.PutPiece(0, "Bar2");
        var sprite = piece.thisBlockSprite;
        g.host.PressKey(KeyCode.Alpha1);
        Images(piece, img => Assert.Same(sprite, img.sprite));
        Assert.False(piece.isSeeThrough);
        Assert.NotEmpty(piece.highlightingBlocks); // the cells where it lands are shown

        while (Keys.heldAt.row < 6) g.host.PressKey(KeyCode.DownArrow);
        while (Keys.heldAt.row > 6) g.host.PressKey(KeyCode.UpArrow);
        // The two loops bring the piece to row 6 from either side, so the test does not depend on
        // the row where a picked-up piece first appears.
        Assert.True(piece.isSeeThrough, "over the full row the piece hides the blocks");
        Images(piece, img => Assert.Equal(BlockShape.SeeThroughAlpha, img.alpha, 3));
        // Only alpha may change; the blocks keep the very same sprite, and with it their colours.
        Images(piece, img => Assert.Same(sprite, img.sprite));

        // One row up the cells are free again, so full alpha must return at once, without a step
        // of time.
        g.host.PressKey(KeyCode.UpArrow);
        Assert.False(piece.isSeeThrough);
        Images(piece, img => Assert.Equal(1f, img.alpha));
        foreach (var b in piece.activeBlocks) Assert.Equal(1f, b.localScale.X, 3);

        // Back over the full row first, so that Escape lets go of a piece that is see-through at
        // that moment; the half second gives it time to return.
        g.host.PressKey(KeyCode.DownArrow);
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);
        Assert.False(piece.isSeeThrough);
        Images(piece, img => Assert.Equal(1f, img.alpha));
    }

    private static void Images(BlockShape piece, Action<Image> check)
    {
        foreach (var b in piece.activeBlocks)
        {
            var img = b.gameObject.GetComponent<Image>();
            Assert.NotNull(img);
            check(img!);
        }
    }

    [Fact]
    public void Each_tool_shows_the_price_of_a_use_and_none_where_turning_is_free()
    {
        // The block scope disposes the first game before the second one starts.
        using (var g = TestGame.Start(GameMode.Mode_8X8))
        {
            foreach (var button in new[] { g.ui.rotationShapeBtn!.transform, g.ui.changeShapeBtn!.transform })
            {
                var price = button.Find("Price")!;
                Assert.True(price.gameObject.activeInHierarchy);
                Assert.Equal(g.ui.context.rescueGameGemsAmount.ToString(), price.Find("PriceAmount")!.gameObject.GetComponent<Text>()!.text);
            }
        }
        using (var g = TestGame.Start(GameMode.Mode_9X9))
        {
            // On this board turning is free, so just the rotate button hides its price while
            // changing the shape still shows one.
            Assert.False(g.ui.rotationShapeBtn!.transform.Find("Price")!.gameObject.activeSelf);
            Assert.True(g.ui.changeShapeBtn!.transform.Find("Price")!.gameObject.activeSelf);
        }
    }
}
