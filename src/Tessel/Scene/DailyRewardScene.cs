/*
 * Assembles the daily reward popup under a canvas root and returns its screen object, which
 * GameScreens.Popup has already made inactive. Build adds the DailyRewards component first,
 * because the close and continue buttons bind to its handlers, then lays out the tiles and stores
 * them in its allDayRewards list. Tile makes one day's card and hands its texts and images to a
 * DailyRewardPanel, whose texts and state are not set here.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the daily reward popup: a title, seven day tiles (four over three) and the continue button.</summary>
public static class DailyRewardScene
{
    public const int Tiles = 7;
    public static readonly Vector2 TileSize = new(190, 250);
    private static readonly Color ContinueColor = Color.Hex("#3FB8A0");

    public static GameObject Build(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(DailyRewards.ScreenName, canvasRoot, new Vector2(920, 1120));
        var daily = screen.AddComponent<DailyRewards>(d => d.context = context);
        Localized.Label("Title", panel, new Vector2(0, 450), new Vector2(700, 100), "txtDailyReward", 72, Palette.TextPrimary).bold = true;
        Localized.Label("Hint", panel, new Vector2(0, 365), new Vector2(800, 60), "txtDailyRewardHint", 38, Palette.TextSecondary);
        Widgets.RoundButton("CloseButton", panel, new Vector2(380, 480), 100, SettingsIcons.Close).onClick.AddListener(daily.OnCloseButtonPressed);

        for (var i = 0; i < Tiles; i++)
        {
            // Days 1 to 4 get columns -1.5 to 1.5 and days 5 to 7 get -1 to 1, so both rows are
            // centred. With a step of 190 + 18 = 208, day 1 sits at x = -312 and day 5 at -208.
            var top = i < 4;
            var column = top ? i - 1.5f : i - 5f;
            var position = new Vector2(column * (TileSize.X + 18), top ? 150 : -125);
            // Tiles are added in day order, so index i holds day i + 1.
            daily.allDayRewards.Add(Tile("Day" + (i + 1), panel, position, context));
        }

        // The caption is left empty because Localize supplies it from the text tag.
        var cont = Widgets.PillButton("BtnContinue", panel, new Vector2(0, -420), new Vector2(560, 150), "", ContinueColor, daily.OnContinueButtonPressed, 54);
        cont.Localize("txtContinue");
        daily.btnContinue = cont;
        return screen;
    }

    private static DailyRewardPanel Tile(string name, RectTransform parent, Vector2 position, GameContext context)
    {
        var go = UiBuilder.Node(name, parent, position, TileSize);
        go.AddComponent<CanvasGroup>();
        var t = go.transform;
        UiBuilder.AddImage(UiBuilder.Stretched("Background", t), Widgets.Panel, Palette.TileB).type = ImageType.Sliced;
        var tile = go.AddComponent<DailyRewardPanel>(d => d.context = context);
        var border = UiBuilder.AddImage(UiBuilder.Stretched("CollectedBorder", t), RewardArt.CollectedBorder, Color.white);
        border.type = ImageType.Sliced;
        tile.imgCollectedBorder = border;
        tile.txtDay = Localized.FormattedLabel("TxtDay", t, new Vector2(0, 88), new Vector2(180, 50), "txtDay_FR", 34, Palette.TextSecondary);
        var glow = UiBuilder.Node("Glow", t, new Vector2(0, 8), new Vector2(150, 150));
        UiBuilder.AddImage(glow, Widgets.Glow, Color.Hex("#7FE3FF").WithAlpha(0.35f));
        var gem = Icons.Gem("GemsIcon", t, new Vector2(0, 8), 84);
        // The gem's transform is kept so that the panel knows where on the tile the reward stands.
        tile.GemsRewardPlacement = gem.transform;
        tile.txtReward = UiBuilder.Label("TxtReward", t, new Vector2(0, -80), new Vector2(180, 60), "", 46, Palette.TextPrimary);
        tile.txtReward.bold = true;
        tile.imgCheckmark = HomeArt.IconImage("Checkmark", t, new Vector2(68, 98), 58, RewardArt.Check, Color.white);
        return tile;
    }
}
