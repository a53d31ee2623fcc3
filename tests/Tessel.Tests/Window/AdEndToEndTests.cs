using System.Numerics;
using static Tessel.Tests.Window.EndToEndTests;

namespace Tessel.Tests.Window;

/// <summary>
/// The house-ad network in the real window: a lost game's rescue paid by a video, played with
/// xdotool, waiting on the app's own log lines.
/// </summary>
[Collection(WindowCollection.Name)]
public class AdEndToEndTests
{
    /// <summary>A saved 6×6 game with one hole per row and three 3×3 squares in the tray: nothing fits.</summary>
    private static string LostBoard()
    {
        var rows = new List<string>();
        for (var r = 0; r < 6; r++)
        {
            var cells = new List<string>();
            for (var c = 0; c < 6; c++) cells.Add(c == r * 2 % 6 ? "True-Grid_1" : "False-Block_Blue");
            rows.Add("\"" + string.Join(",", cells) + "\"");
        }
        const string square = "{\"isAdvanceShape\":false,\"shapeName\":\"Square3\",\"shapeRotation\":0}";
        return "{\"gridData\":[" + string.Join(",", rows) + "],\"currentShapesInfo\":[" + square + "," + square + "," + square +
               "],\"allBombInfo\":[],\"score\":120,\"totalLinesCompleted\":2,\"rescueDone\":false,\"rotaionShapeRemainTime\":3," +
               "\"chageShapeRemainTime\":3,\"rotaionAllow\":false,\"remainingTimer\":0,\"totalShapesPlaced\":9}";
    }

    private static void Seed(string dir, string key, string value, string type)
    {
        var (code, _, error) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "set", key, value, "--type", type, "--data-dir", dir);
        Assert.True(code == 0, error);
    }

    [EndToEndFact]
    public void A_lost_game_rescued_by_a_video_goes_on_after_the_card_is_closed()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-ads-e2e-").FullName;
        Seed(dir, "consentVerified", "1", "int");
        Seed(dir, "tutorialShown", "1", "int");
        Seed(dir, "gameProgress_Mode_6X6", LostBoard(), "string");
        var env = new Dictionary<string, string> { ["TESSEL_AD_SIM"] = "video=3,latency=0.5" };
        using var app = new AppProcess(dir, env, "--mode", "Mode_6X6");
        var window = AppWindow();

        Assert.True(app.WaitForLog("screen shown: RescueGame") > 0, "the lost game offered no rescue:\n" + app.Log());
        Assert.True(app.WaitForLog("AdCSJJHRewardAdScript HandleRewardedAdLoaded") > 0, "no video loaded:\n" + app.Log());
        var at = Click(app, window, new Vector2(0, -180));   // "Watch video"
        Assert.True(app.WaitForLog("house ads: rewarded video shown", at) > 0, "the video card did not open:\n" + app.Log());
        // The card's yellow "Ad" badge in the top-left corner, where the game has its dark pause
        // button; shots are taken until a drawn frame shows it.
        var seen = (r: 0, g: 0, b: 0);
        var covered = false;
        for (var until = DateTime.UtcNow.AddSeconds(10); !covered && DateTime.UtcNow < until;)
        {
            var card = Shot(app, window, "ad-1-video");
            seen = card.Pixel(55, 45);
            covered = seen.r > 200 && seen.g > 170 && seen.b < 140;
        }
        Assert.True(covered, "the card does not cover the window: " + seen);

        Assert.True(app.WaitForLog("house ads: video watched to the end; reward verified", at) > 0, "the video did not end:\n" + app.Log());
        Assert.True(app.WaitForLog("screen closed: RescueGame", at) > 0, "the reward did not close the offer:\n" + app.Log());
        at = app.Log().Length;
        Xdo("key", "--window", window, "Escape");   // the card's close button
        Assert.True(app.WaitForLog("house ads: rewarded video closed", at) > 0, "the card did not close:\n" + app.Log());
        // The offer fades out once the game's clock runs again; until then its buttons take clicks,
        // the decline one where the daily reward's close is.
        Assert.True(app.WaitForLog("screen hidden: RescueGame") > 0, "the offer did not go away:\n" + app.Log());
        Assert.DoesNotContain("screen shown: GameOverScreen", app.Log());
        // A first run of the day also brought the daily reward; it waits under the offer.
        if (app.Log().Contains("screen shown: DailyRewardScreen") && !app.Log().Contains("screen closed: DailyRewardScreen"))
        {
            // Clicks wait for the input gate; one that lands while the card's backdrop still fades is pressed again.
            var closed = false;
            for (var i = 0; i < 10 && !closed; i++)
            {
                at = Click(app, window, new Vector2(0, -420));
                closed = app.WaitForLog("screen closed: DailyRewardScreen", at, TimeSpan.FromSeconds(1)) > 0;
            }
            Assert.True(closed, "the daily reward did not close:\n" + app.Log());
        }

        // The middle of the board was cleared: a 3×3 square lands there.
        var placed = false;
        var targets = new[] { new Vector2(-75, 245), new Vector2(-60, 260), new Vector2(-90, 230) };
        for (var attempt = 0; attempt < 9 && !placed; attempt++)
        {
            var slot = attempt % 3;
            at = Drag(app, window, new Vector2((slot - 1) * 340, -590), targets[attempt / 3]); // a mouse holds the piece on the pointer
            placed = app.WaitForLog("placed ", at, TimeSpan.FromSeconds(1.5)) > 0;
        }
        Assert.True(placed, "the game did not go on after the rescue:\n" + app.Log());
        Shot(app, window, "ad-2-after");
        Assert.False(app.process.HasExited);
    }
}
