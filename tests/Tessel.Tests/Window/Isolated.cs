using System.Diagnostics;
using System.Reflection;

namespace Tessel.Tests.Window;

/// <summary>
/// Runs a test body that opens a raylib window or sound device in a child process of its own.
/// raylib keeps one global window, GL context and audio device per process, and a fault in the
/// native code (or in Mesa or ALSA under it) ends the whole process: in the test host it would
/// abort the run and lose every later result. In a child it fails this one test, with the
/// child's output and the signal that ended it. The child also gets the test display in its
/// native environment from the start, so nothing changes the environment while threads run.
/// </summary>
public static class Isolated
{
    /// <summary>Set in the child: the X display the parent's harness started.</summary>
    public const string DisplayVariable = "TESSEL_TEST_DISPLAY";

    private const string Verb = "--isolated-test";

    /// <summary>How long one child may run: generous, since other builds may load the machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>Runs <paramref name="body"/> (a static method of a test class) in a child process; fails with what the child said.</summary>
    public static void Run(Action body)
    {
        var method = body.Method;
        if (!method.IsStatic || method.DeclaringType == null || method.Name.Contains('<'))
            throw new ArgumentException("pass a named static method, not a lambda", nameof(body));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(Isolated).Assembly.Location, Verb, method.DeclaringType.FullName!, method.Name }) psi.ArgumentList.Add(a);
        if (WindowHarness.Display is { } display)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment[DisplayVariable] = display;
        }
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(true);
            p.WaitForExit();
            Assert.Fail(method.Name + " did not end within " + Patience + "\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit(); // the output readers finish
        if (p.ExitCode == 0) return;
        // 128 + N is how the shell reports a process ended by signal N (139: a segmentation fault).
        var how = p.ExitCode > 128 ? "ended by signal " + (p.ExitCode - 128) : "failed (exit " + p.ExitCode + ")";
        Assert.Fail(method.Name + " " + how + " in its own process:\n" + stderr.Result + stdout.Result);
    }

    /// <summary>The child's side: runs the named method and exits 0, or prints the failure and exits 1. Null when <paramref name="args"/> are not for it.</summary>
    internal static int? RunChild(string[] args)
    {
        if (args.Length != 3 || args[0] != Verb) return null;
        var type = typeof(Isolated).Assembly.GetType(args[1]);
        var method = type?.GetMethod(args[2], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (method == null)
        {
            Console.Error.WriteLine("no static method " + args[2] + " on " + args[1]);
            return 2;
        }
        try
        {
            method.Invoke(null, null);
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }
}

/// <summary>The test assembly's entry point: only used when a test runs a body in a child process.</summary>
public static class TestProgram
{
    public static int Main(string[] args) => Isolated.RunChild(args) ?? Economy.PaidEffectKillTests.RunChild(args) ?? 0;
}
