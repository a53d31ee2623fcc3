/*
 * Sends `bot` to the bot report with optional game counts, anything else to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "bot")
{
    Tessel.Bench.BotReport.Run(args.Length > 1 ? int.Parse(args[1]) : 10000, args.Length > 2 ? int.Parse(args[2]) : 1000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
