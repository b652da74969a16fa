using System.Diagnostics;

namespace Brimhollow.Bench;

/// <summary>
/// Runs the work to be measured until the JIT has compiled nothing new for half a second of real time
/// (at most 20 s). The runtime compiles hot code again in later, faster tiers only after a pause in new
/// compilations; a headless frame or physics step is so short that a warm-up counted in frames or steps
/// ends long before, and the figure would measure the JIT.
/// </summary>
internal static class JitWarmup
{
    public static void UntilQuiet(Action runSome)
    {
        var limit = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed.TotalSeconds < 0.5 && limit.Elapsed.TotalSeconds < 20)
        {
            runSome();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); }
        }
    }
}
