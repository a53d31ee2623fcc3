/*
 * Checks the parser of the game's command line from both sides. Bad values must give a null result
 * and an error that starts with the stated reason, while valid modes, scales and screens must give
 * options and a null error. The last test also opens a game and holds the screen names the parser
 * accepts against the children of its canvas, so that the list and the scene stay in step.
 */
using Tessel.App;

namespace Tessel.Tests.App;

public class AppOptionsTests
{
    /// <summary>
    /// Names are matched with their case, so "mode_6x6" is refused where "Mode_6X6" passes. A
    /// following option counts as a missing value: "--mode --frames 5" must complain that a name is
    /// needed, not that '--frames' is unknown.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode", "99" }, "unknown mode '99'")]
    [InlineData(new[] { "--mode", "0" }, "unknown mode '0'")]
    [InlineData(new[] { "--mode", "Tutorial" }, "unknown mode 'Tutorial'")]
    [InlineData(new[] { "--mode", "mode_6x6" }, "unknown mode 'mode_6x6'")]
    [InlineData(new[] { "--mode", "--frames", "5" }, "--mode needs a mode name")]
    [InlineData(new[] { "--mode" }, "--mode needs a mode name")]
    [InlineData(new[] { "--scale", "NaN" }, "--scale needs a number")]
    [InlineData(new[] { "--scale", "Infinity" }, "--scale needs a number")]
    [InlineData(new[] { "--scale", "0.2" }, "--scale needs a number")]
    [InlineData(new[] { "--scale", "--frames" }, "--scale needs a number")]
    [InlineData(new[] { "--data-dir", "--verbose" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--open", "Nope" }, "unknown screen 'Nope'")]
    [InlineData(new[] { "--open", "pausegame" }, "unknown screen 'pausegame'")]
    [InlineData(new[] { "--open", "Nope/PauseGame" }, "unknown screen 'Nope/PauseGame'")]
    public void Bad_values_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        // Only the start is compared, so a message may go on after the reason.
        Assert.StartsWith(reason, error);
    }

    [Theory]
    [InlineData("Mode_6X6")]
    [InlineData("Mode_8X8")]
    [InlineData("Mode_9X9")]
    [InlineData("Mode_12X12")]
    public void Every_board_is_a_valid_mode(string mode)
    {
        var o = AppOptions.Parse(["--mode", mode, "--scale", "0.5"], out var error);
        Assert.Null(error);
        // 0.5 has an exact binary form, so comparing the floats for equality is sound.
        Assert.Equal((mode, 0.5f), (o!.Mode, o.Scale));
    }

    [Fact]
    public void Every_screen_open_accepts_is_in_the_scene()
    {
        using var game = Tessel.Tests.Game.TestGame.Open();
        var inScene = game.refs.canvas.transform.children.Select(c => c.gameObject.name).ToHashSet();
        // Except leaves the accepted names that the canvas lacks, and a failure prints them.
        // Canvas children that --open does not accept are no failure.
        Assert.Equal([], AppOptions.ScreenNames.Except(inScene));
        foreach (var name in new[] { "PauseGame", "GameOverScreen", "Shop/Close" })
        {
            Assert.NotNull(AppOptions.Parse(["--open", name], out var error));
            Assert.Null(error);
        }
    }
}
