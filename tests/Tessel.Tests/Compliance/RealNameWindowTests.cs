using System.Numerics;
using Tessel.Compliance;
using Tessel.Tests.Window;

namespace Tessel.Tests.Compliance;

/// <summary>The real app started with the real-name check required: Chinese typed with xdotool reaches the signed request.</summary>
[Collection(WindowCollection.Name)]
public class RealNameWindowTests
{
    [EndToEndFact]
    public async Task Chinese_typed_into_the_window_is_sent_signed_and_a_mismatch_locks_confirm()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-realname-").FullName;
        using var server = new LoopbackHttpServer { body = "{\"error_code\":0,\"result\":{\"isok\":false}}" };
        var env = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
            ["TESSEL_VERIFY_URL"] = server.baseUrl,
            ["TESSEL_VERIFY_APP_KEY"] = "203000000",
            ["TESSEL_VERIFY_APP_SECRET"] = "AbCdEfGhIjKlMnOpQrStUvWxYz012345",
            ["TESSEL_VERIFY_APP_CODE"] = "0123456789abcdef0123456789abcdef",
            ["TESSEL_NTP_SERVER"] = "127.0.0.1:9", // refused at once: the device clock is used
        };
        using var app = new AppProcess(dir, env, "--require-name-check");
        var window = EndToEndTests.AppWindow();
        Assert.True(app.WaitForLog("screen shown: " + RealNameVerifiedScene.ScreenName) > 0, "the real-name screen did not open:\n" + app.Log());
        Assert.True(app.WaitForLog("real-name screen: 0 failed checks today") > 0, "the screen did not read the day:\n" + app.Log());
        // A first start also asks for consent, which may be answered during the check: its dialog is on top.
        Assert.True(EndToEndTests.ClickUntil(app, window, new Vector2(0, -270), "screen closed: ConsentSetting"), "the consent question did not close:\n" + app.Log());
        // The day-1 reward, due half a second in, waits for the check.
        Assert.DoesNotContain("screen shown: DailyRewardScreen", app.Log());

        // Each field reports its length when it is left, so every character is in before the next step.
        // xdotool types a character the keymap lacks by remapping a spare key for it; when the window
        // reads a key only after its mapping changed again (a loaded machine), a character is lost,
        // and the field's own report says so: then the field is emptied and the name typed again.
        var typed = false;
        for (var attempt = 0; attempt < 4 && !typed; attempt++)
        {
            EndToEndTests.Click(app, window, new Vector2(0, 280));
            if (attempt > 0) EndToEndTests.Xdo("key", "--delay", "60", "--repeat", "12", "BackSpace");
            EndToEndTests.Xdo("type", "--delay", "200", "阿依古丽·买买提");
            var at = EndToEndTests.Click(app, window, new Vector2(0, 40));
            var end = app.WaitForLog("name field left with ", at);
            typed = end > 0 && app.Log()[end..].StartsWith("8 characters", StringComparison.Ordinal);
        }
        Assert.True(typed, "the typed name did not arrive:\n" + app.Log());
        EndToEndTests.Xdo("type", "--delay", "40", "110101199003071233");
        EndToEndTests.Xdo("key", "Return");
        Assert.True(app.WaitForLog("number field left with 18 characters") > 0, "the typed number did not arrive:\n" + app.Log());
        EndToEndTests.Click(app, window, new Vector2(0, -360));

        Assert.True(await server.received.WaitAsync(TimeSpan.FromSeconds(20)), "no request reached the service:\n" + app.Log());
        var request = server.requests[0];
        Assert.Equal("cardNo=110101199003071233&realName=%E9%98%BF%E4%BE%9D%E5%8F%A4%E4%B8%BD%C2%B7%E4%B9%B0%E4%B9%B0%E6%8F%90", request.query);
        Assert.NotNull(request.Header("X-Ca-Signature"));
        Assert.True(app.WaitForLog("real-name check failed: mismatch, 1 today") > 0, "the mismatch was not counted:\n" + app.Log());
        var log = app.Log();
        Assert.DoesNotContain("AbCdEfGhIjKlMnOpQrStUvWxYz012345", log);
        Assert.DoesNotContain("0123456789abcdef0123456789abcdef", log);
        Assert.DoesNotContain("110101199003071233", log);
        Assert.True(EndToEndTests.Shot(app, window, "realname-mismatch").DistinctColours() > 20);
    }

    [EndToEndFact]
    public void A_mode_start_waits_for_the_check_and_the_keys_that_placed_a_piece_play_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-realname-mode-").FullName;
        var (seeded, _, seedError) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "set", "consentVerified", "1", "--type", "int", "--data-dir", dir);
        Assert.True(seeded == 0, seedError);
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"), ["TESSEL_NTP_SERVER"] = "127.0.0.1:9" };
        using var app = new AppProcess(dir, env, "--require-name-check", "--mode", "Mode_9X9");
        var window = EndToEndTests.AppWindow();
        Assert.True(app.WaitForLog("start-up checks: waiting for the real-name check") > 0, "the check did not hold the start:\n" + app.Log());
        Assert.True(app.WaitForLog("real-name screen: 0 failed checks today") > 0, "the screen did not read the day:\n" + app.Log());

        // What placed a piece before: 1 picks a piece, Right moves it, Enter drops it. Here the
        // arrow reaches the check's first button and Enter presses it: the empty number is refused.
        EndToEndTests.Click(app, window, new Vector2(0, 860)); // the backdrop: gives the window the keys
        foreach (var key in new[] { "1", "Right", "Return" }) EndToEndTests.Xdo("key", "--delay", "80", key);
        Assert.True(app.WaitForLog("confirmClick") > 0, "the keys did not reach the check's screen:\n" + app.Log());
        var log = app.Log();
        Assert.DoesNotContain("game started", log);
        Assert.DoesNotContain("screen shown: GamePlay", log);
        Assert.True(EndToEndTests.Shot(app, window, "realname-over-mode").DistinctColours() > 20);
    }
}
