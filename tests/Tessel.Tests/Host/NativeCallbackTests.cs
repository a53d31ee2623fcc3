using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Tessel.Tests.Window;

namespace Tessel.Tests.Host;

[Collection(WindowCollection.Name)]
public class NativeCallbackTests
{
    // In a child process: an exception that escaped the callback would end it, not the test host.
    [Fact]
    public void Raylibs_log_callback_formats_its_line_and_lets_no_exception_escape() => Isolated.Run(LogThroughFailingSinks);

    private static unsafe void LogThroughFailingSinks()
    {
        var seen = new List<string>();
        EngineLog.Warning = m => { seen.Add(m); throw new InvalidOperationException("log sink down"); };
        WindowStartGuard.fail = m => { seen.Add("fatal " + m); throw new InvalidOperationException("exit failed"); };
        var callback = WindowStartGuard.Callback;
        // An empty argument list: the C library may copy it even when the format takes nothing.
        var noArgs = stackalloc long[4];
        foreach (var line in new[] { "AUDIO: device at 100%% volume", "GLFW: Error: 65544 Description: X11: Failed to open display :7" })
        {
            var text = Marshal.StringToCoTaskMemUTF8(line);
            try { callback(4, (sbyte*)text, (sbyte*)noArgs); }
            finally { Marshal.FreeCoTaskMem(text); }
        }
        // Formatted by this system's C library ("%%" is one "%"), and both sinks were reached.
        Assert.Equal(["raylib: AUDIO: device at 100% volume", "fatal X11: Failed to open display :7"], seen);
    }
}
