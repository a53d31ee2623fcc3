using System.Text.Json;
using System.Text.Json.Serialization;
using Tessel.Engine;

namespace Tessel.Compliance;

/// <summary>
/// Asks the identity-check service whether a name and an identity-card number belong together.
/// One signed GET; blocking for up to the time-out, so the screen runs it on a worker.
/// </summary>
public sealed class IDCodeAndNameVerifeidApi
{
    public const string Path = "/idcheck/life";
    public const int TimeoutMs = 30000;
    public const string ContentType = "application/text; charset=utf-8";
    /// <summary>The longest answer read: the service's own are a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly Lazy<IDCodeAndNameVerifeidApi> Configured = new(() => new IDCodeAndNameVerifeidApi(VerificationConfig.FromEnvironment()));

    private readonly VerificationConfig? _config;
    private readonly int _timeoutMs;
    private readonly Action<string> _debug, _warn;

    /// <summary><paramref name="log"/>, when given, receives every line instead of the game's log (tests).</summary>
    public IDCodeAndNameVerifeidApi(VerificationConfig? config, int timeoutMs = TimeoutMs, Action<string>? log = null)
    {
        _config = config;
        _timeoutMs = timeoutMs;
        _debug = log ?? (static m => LoggerHelper.Debug(m));
        _warn = log ?? EngineLog.Warning;
    }

    /// <summary>The installation's account, read once from the environment and the config folder.</summary>
    public static IDCodeAndNameVerifeidApi Default => Configured.Value;

    /// <summary>The service's record, or none when there is no usable answer (also when no account is configured).</summary>
    public static NameCodeResult? doGet(string cardId, string name) => Default.Get(cardId, name);

    public NameCodeResult? Get(string cardId, string name)
    {
        if (_config == null)
        {
            _warn("verification service not configured; no request sent");
            return null;
        }
        var headers = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Content-Type"] = ContentType,
            ["Accept"] = ContentType,
            ["Authorization"] = "APPCODE " + _config.appCode,
        };
        var querys = new List<KeyValuePair<string, string?>> { new("cardNo", cardId), new("realName", name) };
        var signed = new List<string> { "X-Ca-Timestamp", "Authorization" };
        // The player's name and number stay out of the log, as do the app code and the signature.
        _debug("verification request: GET " + _config.host + Path + " (cardNo, realName)");

        try
        {
            var started = Environment.TickCount64;
            using var response = HttpUtil.HttpGet(_config.host, Path, _config.appKey, _config.appSecret, _timeoutMs, headers, querys, signed, _warn);
            if (response == null) return null;
            var status = (int)response.StatusCode;
            _debug("verification answer: " + status + " GET, headers " + HttpUtil.Describe(response.Headers));
            if (status != 200)
            {
                _warn("verification service answered " + status);
                return null;
            }
            // The service's answers are a few hundred bytes; anything far longer is not one of them.
            var body = HttpUtil.ReadBody(response, MaxAnswerBytes, (int)Math.Max(1, _timeoutMs - (Environment.TickCount64 - started)), out var problem);
            if (body == null)
            {
                _warn("verification answer refused: " + problem);
                return null;
            }
            return Parse(body, _warn);
        }
        catch (Exception e)
        {
            // Whatever the server sends, the screen gets "no result", never an exception.
            _warn("verification answer not usable (" + HttpUtil.Kind(e) + ")");
            return null;
        }
    }

    /// <summary>The body as a record; none when it is not a JSON object.</summary>
    public static NameCodeResult? Parse(string body, Action<string>? warn = null)
    {
        try
        {
            var result = JsonSerializer.Deserialize(body, NameCodeJson.Default.NameCodeResult);
            if (result == null) (warn ?? EngineLog.Warning)("verification answer is empty JSON");
            return result;
        }
        catch (JsonException)
        {
            // Not the parser's message: it quotes the answer, which may hold the name and number.
            (warn ?? EngineLog.Warning)("verification answer is not JSON");
            return null;
        }
    }
}

/// <summary>The answer's reader, generated at build time: no reflection, so it works in a trimmed native build too.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(NameCodeResult))]
internal sealed partial class NameCodeJson : JsonSerializerContext;
