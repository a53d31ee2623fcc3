using Tessel.Compliance;
using Tessel.Engine;

namespace Tessel.Tests.Compliance;

/// <summary>
/// The app headless with the real-name check required at start, so the home screen opens the
/// real-name screen. The time server and the verification service are stand-ins of the test;
/// by default they run inline on the main thread so that every step is exact.
/// </summary>
public sealed class RealNameApp : IDisposable
{
    public readonly Home.HomeApp app;
    /// <summary>Answers of the time server, one per read; the last one repeats.</summary>
    public readonly Queue<DateTime> times = new();
    private DateTime _lastTime;
    /// <summary>Answers of the service, one per request; none when empty.</summary>
    public readonly Queue<NameCodeResult?> answers = new();
    public readonly List<(string card, string name)> requests = new();
    public int timeReads;

    public const string Adult = "110101199003071233";
    public const string AdultName = "张三";

    public RealNameApp(DateTime now, IPreferenceStore? prefs = null, bool reachable = true, bool inlineWorker = true,
        Func<string, string, NameCodeResult?>? verifier = null, Action<Home.HomeApp>? beforeStart = null)
    {
        times.Enqueue(now);
        _lastTime = now;
        app = Home.HomeApp.Open(o =>
        {
            o.prefs = prefs;
            o.beforeStart = a =>
            {
                a.host.appInfo!.internetReachability = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                DeviceBridge.host.needNameCodeVerifiedFlag = 1;
                var s = a.home.realNameVerifiedScript!;
                s.networkTime = () =>
                {
                    timeReads++;
                    if (times.Count > 0) _lastTime = times.Dequeue();
                    return _lastTime;
                };
                s.verifier = verifier ?? ((card, name) =>
                {
                    requests.Add((card, name));
                    return answers.Count > 0 ? answers.Dequeue() : null;
                });
                if (inlineWorker) s.runOnWorker = work => work();
                beforeStart?.Invoke(a);
            };
        });
    }

    public RealNameVerifiedScript screen => app.home.realNameVerifiedScript!;
    public string tips => screen.resultTxtTips!.text;
    public Button confirm => screen.confirmBtn!;
    public CountDownWidget countdown => screen.countDownWidget!;
    public string counterText => countdown.counterTxt!.text;
    public string? record => PlayerPrefs.HasKey(RealNameVerifiedScript.NameCodeVerifiedTryTimes) ? PlayerPrefs.GetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes) : null;

    public static NameCodeResult Match(bool isok) => new() { error_code = 0, result = new Result { isok = isok } };
    public static NameCodeResult ErrorCode(int code) => new() { error_code = code };

    /// <summary>Past the half second after which the screen reads "now".</summary>
    public RealNameApp Ready()
    {
        app.Step(0.6);
        return this;
    }

    public void Fill(string name, string code)
    {
        screen.nameInput!.text = name;
        screen.codeInput!.text = code;
    }

    /// <summary>Taps confirm and lets the routine and the input gate settle.</summary>
    public void Confirm()
    {
        app.Tap(confirm.gameObject);
        app.Step(0.3);
    }

    public void Submit(string name, string code)
    {
        Fill(name, code);
        Confirm();
    }

    public static string Record(DateTime day, int tries, bool verified) =>
        "{\"timestamp\":" + day.Ticks + ",\"trytimes\":" + tries + ",\"isSussVerifed\":" + (verified ? "true" : "false") + "}";

    public void Dispose() => app.Dispose();
}
