/*
 * Checks what AndroidUtil, iOSUtil and Language return when they call the device host, how many
 * host calls that takes and what is logged when one fails. The constructor points EngineLog.Error
 * at a list the tests read, and Dispose resets the log before the base class cleans up. Tests
 * break host methods by adding their names to the host's failing set.
 */
using Tessel.Engine;

namespace Tessel.Tests.Compliance;

public class AndroidUtilTests : Engine.EngineTestBase
{
    private readonly List<string> _errors = new();

    public AndroidUtilTests() => EngineLog.Error = _errors.Add;

    public override void Dispose()
    {
        EngineLog.Reset();
        base.Dispose();
    }

    [Fact]
    public void ReadAssetFile_reads_packaged_files_and_refuses_paths_outside_them()
    {
        var bytes = AndroidUtil.ReadAssetFile("language/English.txt");
        Assert.NotNull(bytes);
        Assert.Contains("Need NetWork=", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Empty(_errors);

        foreach (var bad in new[] { "language/Klingon.txt", "../Tessel.slnx", "/etc/passwd", "language/../../README.md" })
        {
            Assert.Null(AndroidUtil.ReadAssetFile(bad));
            // Looks at the newest error, so each refused path must log its own; a leftover from
            // the previous path would not match.
            Assert.StartsWith("ReadAssetFile " + bad + ",error:", _errors[^1]);
        }
        // One good read and four refused ones: a refused path still costs a host call.
        Assert.Equal(5, DeviceBridge.host.CallCount(DeviceHost.GetAssetBytes));
    }

    [Fact]
    public void The_language_table_reads_through_the_host()
    {
        Assert.Equal("A network connection is needed", Language.getInstance().GetValue("Need NetWork"));
        Assert.Equal(1, DeviceBridge.host.CallCount(DeviceHost.GetAssetBytes));
    }

    [Fact]
    public void A_failing_host_call_is_logged_and_answers_its_neutral_value()
    {
        var host = DeviceBridge.host;
        // Both flags are turned on first, so a 0 below can come only from the failing host; once
        // failing is cleared they read 1.
        AndroidUtil.Configure(antiAddiction: true, requireNameCheck: true);
        foreach (var m in new[] { DeviceHost.HideSplash, DeviceHost.InitADs, DeviceHost.ISTaptapAntiAddiction, DeviceHost.IsNeedNameCodeVerifed, DeviceHost.GetAssetBytes, DeviceHost.RequestIDFA })
            host.failing.Add(m);
        AndroidUtil.HideSplashScreen();
        AndroidUtil.initADs();
        iOSUtil.requestIDFA();
        Assert.Equal(0, AndroidUtil.iSTaptapAntiAddiction);
        Assert.Equal(0, AndroidUtil.isNeedNameCodeVerifed);
        Assert.Null(AndroidUtil.ReadAssetFile("language/English.txt"));
        // One error for each of the six calls above.
        Assert.Equal(6, _errors.Count);

        host.failing.Clear();
        Assert.Equal(1, AndroidUtil.iSTaptapAntiAddiction);
        Assert.Equal(1, AndroidUtil.isNeedNameCodeVerifed);
        AndroidUtil.Configure(antiAddiction: false, requireNameCheck: false);
        Assert.Equal(0, AndroidUtil.iSTaptapAntiAddiction);
        Assert.Equal(0, AndroidUtil.isNeedNameCodeVerifed);
    }

    [Fact]
    public void The_desktop_device_id_looks_like_an_android_id_and_stays_for_the_run()
    {
        var id = AndroidUtil.getAndroidId();
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Equal(id, AndroidUtil.getAndroidId());
    }
}
