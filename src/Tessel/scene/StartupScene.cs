using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The scene the app opens on: background, title and version. Later screens are added to the
/// same canvas by their own builders.
/// </summary>
public static class StartupScene
{
    public static Canvas Build()
    {
        var canvas = UiBuilder.CreateCanvas();
        var root = canvas.transform;
        var bg = UiBuilder.Stretched("Background", root);
        UiBuilder.AddImage(bg, SharedSprites.Background, Color.white, raycast: true);

        var title = UiBuilder.Node("TitleScreen", root, Vector2.Zero, Vector2.Zero);
        title.transform.Stretch();
        var t = title.transform;
        var logo = UiBuilder.Label("Title", t, new Vector2(0, 420), new Vector2(900, 200), "Tessel", 150, Palette.TextPrimary);
        logo.bold = true;
        UiBuilder.Label("Tagline", t, new Vector2(0, 290), new Vector2(900, 80), "Fill the lines. Clear the board.", 46, Palette.TextSecondary);
        var version = UiBuilder.Label("Version", t, Vector2.Zero, new Vector2(900, 60), "Version : " + Application.version, 36, Palette.TextDim);
        version.transform.anchorMin = version.transform.anchorMax = new Vector2(0.5f, 0f);
        version.transform.anchoredPosition = new Vector2(0, 90);
        return canvas;
    }
}
