/*
 * Points the verification client at a loopback server that misbehaves, and asserts that the
 * outcome is a null result, a bounded read and a log without private values. Each entry of Cases
 * pairs a reply written straight to the socket with words its log line must contain. The theory
 * runs them one by one through Ask with the log lines collected in a list. The last test runs the
 * same cases in a child process, where memory can be measured and the real log file read back. A
 * new entry in Cases is therefore covered by both.
 */
using System.Net.Sockets;
using System.Text;
using Tessel.Compliance;
using Tessel.Tests.Window;

namespace Tessel.Tests.Compliance;

/// <summary>
/// What a hostile or broken server can send back: the client reads a small bounded answer, never
/// throws, and writes neither the player's name and number nor any header value to the log.
/// </summary>
[Collection(WindowCollection.Name)]
public class VerificationAnswerTests
{
    /// <summary>
    /// Made-up credentials of the test; Private lists them with the name and number so that the log
    /// can be searched for each.
    /// </summary>
    private const string Secret = "AbCdEfGhIjKlMnOpQrStUvWxYz012345";
    private const string AppCode = "0123456789abcdef0123456789abcdef";
    private const string Number = "11010119900307001X";
    private const string Name = "张三";

    // What may never reach a log line: the name (raw and percent-encoded), the number, the credentials.
    private static readonly string[] Private = { Name, Uri.EscapeDataString(Name), Number, AppCode, Secret };

    /// <summary>
    /// 10 × 1024 × 1024 = 10485760, the figure expected in the log line of the case that declares
    /// its length.
    /// </summary>
    private const long TenMiB = 10L * 1024 * 1024;

    /// <summary>
    /// Writes the text as it stands, so a case can send a head that is cut short or odd. The blank
    /// line that ends a proper head has to be part of the text.
    /// </summary>
    private static Task Head(NetworkStream s, string head) => s.WriteAsync(Encoding.UTF8.GetBytes(head)).AsTask();

    /// <summary>Each hostile answer, and a word the log line about it must carry.</summary>
    public static readonly (string name, Func<LoopbackHttpServer, LoopbackHttpServer.Captured, NetworkStream, Task> reply, string logged)[] Cases =
    {
        ("an endless body", static async (_, _, s) =>
        {
            // A chunked body announces no total, so the client can only notice the excess by
            // counting what it reads.
            await Head(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
            await LoopbackHttpServer.WriteFiller(s, -1, chunked: true);
        }, "longer than 65536 bytes"),
        ("a 10 MiB body with its length", static async (_, _, s) =>
        {
            // Here the size is known from the head alone, and the log line has to state the
            // declared figure.
            await Head(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + TenMiB + "\r\n\r\n");
            await LoopbackHttpServer.WriteFiller(s, TenMiB, chunked: false);
        }, "longer than 65536 bytes (10485760 declared)"),
        ("a 10 MiB body to the end of the connection", static async (_, _, s) =>
        {
            // With neither a length nor chunks, the body lasts until the connection closes, so
            // again only counting can stop the read.
            await Head(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
            await LoopbackHttpServer.WriteFiller(s, TenMiB, chunked: false);
        }, "longer than 65536 bytes"),
        ("an error header echoing the query", static async (_, c, s) =>
        {
            // What a gateway says when it refuses a signature: the string it signed, query and all.
            var echo = "Invalid Signature, Server StringToSign:`GET\\n" + c.target + "\\n" + Uri.UnescapeDataString(c.query) + "`";
            // The name and number come back inside header values. The \\n in the echo is a
            // backslash and a letter, not a line break, so the header stays on one line.
            await Head(s, "HTTP/1.1 400 Bad Request\r\nX-Ca-Error-Message: " + echo + "\r\nX-Ca-Request-Id: " + Number + "\r\nContent-Length: 0\r\n\r\n");
        }, "answered 400"),
        ("a redirect", static async (_, c, s) =>
        {
            await Head(s, "HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:9" + c.target + "\r\nContent-Length: 0\r\n\r\n");
        }, "answered 302"),
    };

    /// <summary>
    /// Cases holds delegates, which xUnit cannot serialize as theory data, so a test gets the index
    /// and looks the case up itself.
    /// </summary>
    public static TheoryData<int> CaseNumbers => new(Enumerable.Range(0, Cases.Length));

    /// <summary>
    /// The one way these tests call the client. It blocks until Get returns; with a null log the
    /// lines still reach the log file that the child process reads.
    /// </summary>
    private static NameCodeResult? Ask(LoopbackHttpServer server, int timeoutMs, Action<string>? log) =>
        new IDCodeAndNameVerifeidApi(new VerificationConfig(new Uri(server.baseUrl), "203000000", Secret, AppCode), timeoutMs, log).Get(Number, Name);

    [Theory]
    [MemberData(nameof(CaseNumbers))]
    public void A_hostile_answer_is_no_result_with_one_line_that_quotes_nothing(int i)
    {
        var (name, reply, logged) = Cases[i];
        using var server = new LoopbackHttpServer();
        server.respond = (c, s) => reply(server, c, s);
        var log = new List<string>();

        Assert.Null(Ask(server, 20000, log.Add));

        Assert.Single(server.requests);   // a redirect is not followed
        // Exactly one line may carry the expected words: a refusal reported twice fails as surely
        // as one not reported.
        var refusal = Assert.Single(log, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.StartsWith("verification ", refusal);
        // The answer line names the headers; no line carries a value of them.
        Assert.Contains(log, l => l.StartsWith("verification answer: ", StringComparison.Ordinal) && l.Contains("GET", StringComparison.Ordinal));
        foreach (var line in log)
            foreach (var p in Private) Assert.False(line.Contains(p, StringComparison.Ordinal), name + ": the log quotes " + p + ": " + line);
        // Chosen by the word "header" in the case's name, so renaming that case would silently
        // drop these two assertions. The header's name must be logged while its value must not.
        if (name.Contains("header", StringComparison.Ordinal))
        {
            Assert.Contains(log, l => l.Contains("X-Ca-Error-Message", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("StringToSign", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_connection_cut_in_the_middle_of_the_head_is_no_result()
    {
        using var server = new LoopbackHttpServer();
        // The reply stops inside the name of a header, so the head never completes. The number
        // sits in an earlier header that did arrive whole, where an error message might pick it
        // up.
        server.respond = static (_, s) => Head(s, "HTTP/1.1 200 OK\r\nX-Broken: " + Number + "\r\nContent-Le");
        var log = new List<string>();
        Assert.Null(Ask(server, 20000, log.Add));
        Assert.StartsWith("verification request failed: HttpRequestException", Assert.Single(log, l => l.Contains("failed", StringComparison.Ordinal)));
        foreach (var line in log) Assert.DoesNotContain(Number, line);
    }

    [Fact]
    public void Hostile_answers_keep_the_process_small_and_the_log_file_clean()
        => Isolated.Run(HostileAnswersInAChild);

    // Runs in a process of its own, so the peak is this client's alone; the real log file is read back.
    private static void HostileAnswersInAChild()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-answers-").FullName;
        LoggerHelper.MirrorToConsole = false;
        // The log goes to a fresh folder, and the engine log is hooked to it before the first
        // request, so the files read below hold what every request logged.
        LoggerHelper.Initialize(dir);
        LoggerHelper.HookEngineLog();
        using (var warm = new LoopbackHttpServer())
        {
            warm.body = "{\"error_code\":0,\"result\":{\"isok\":true}}";
            Assert.NotNull(Ask(warm, 20000, null)); // loads the HTTP stack before anything is measured
        }
        var report = new StringBuilder();
        foreach (var (name, reply, _) in Cases)
        {
            using var server = new LoopbackHttpServer();
            server.respond = (c, s) => reply(server, c, s);
            GC.Collect();
            // Baseline in KiB, taken after a collection so that garbage of the previous case does
            // not count as room already in use.
            var rss = Status("VmRSS");
            File.WriteAllText("/proc/self/clear_refs", "5"); // the peak starts again from here
            // Passing true asks for a precise count. It covers the whole process, so what the
            // loopback server allocates is included.
            var allocated = GC.GetTotalAllocatedBytes(true);
            Assert.Null(Ask(server, 20000, null));
            var peakGrowth = Status("VmHWM") - rss;
            var allocatedMiB = (GC.GetTotalAllocatedBytes(true) - allocated) / 1048576.0;
            report.Append(name).Append(": peak +").Append(peakGrowth / 1024.0).Append(" MiB, allocated ").Append(allocatedMiB.ToString("0.00")).Append(" MiB; ");
            // The limit is 16 MiB, as Status returns KiB. A 10 MiB body held in memory might still
            // fit under it, which is why the allocation limit of 4 MiB stands beside it.
            Assert.True(peakGrowth < 16 * 1024, name + ": peak grew by " + peakGrowth + " KiB");
            Assert.True(allocatedMiB < 4, name + ": " + allocatedMiB + " MiB allocated");
        }
        // Lines still waiting to be written have to be on disk before the files are read.
        LoggerHelper.Flush();
        var text = string.Concat(Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.Contains("verification answer refused: longer than 65536 bytes", text);
        Assert.Contains("X-Ca-Error-Message", text);
        foreach (var p in Private) Assert.DoesNotContain(p, text);
        Assert.DoesNotContain("StringToSign", text);
        Console.WriteLine(report);
        LoggerHelper.Shutdown();
        Directory.Delete(dir, true);
    }

    // A size line of /proc/self/status, in KiB.
    private static long Status(string key)
    {
        // A line such as "VmRSS:   52340 kB" gives 52340. The colon is part of the match, so a
        // longer key with the same beginning is not taken for it.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0]);
        throw new InvalidOperationException("no " + key);
    }
}
