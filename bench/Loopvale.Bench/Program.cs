using BenchmarkDotNet.Running;

namespace Loopvale.Bench;

public static class Program
{
    /// <summary>
    /// <c>-- [BenchmarkDotNet arguments]</c> runs the switcher (e.g. <c>--filter *Event*</c>);
    /// <c>-- --quick [name part]</c> runs the in-process harness for figures in seconds.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            return QuickHarness.Run(args.Length > 1 ? args[1] : null);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
