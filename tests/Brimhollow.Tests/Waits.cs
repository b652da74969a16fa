using System.Globalization;
using System.Text;
using Brimhollow.Platform;
using Xunit.Sdk;

namespace Brimhollow.Tests;

/// <summary>
/// Named waits: play frames until something holds, and when it never does fail with what was awaited, how
/// many frames ran, the game time and the last lines the game logged meanwhile.
/// </summary>
public static class Waits
{
    /// <summary>Log lines quoted in a failed wait.</summary>
    public const int TailLines = 12;

    /// <summary>Plays frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; fails naming <paramref name="what"/>.</summary>
    public static void WaitFor(this HeadlessHost host, string what, Func<bool> condition, int maxFrames)
    {
        var clock = host.Scene.Clock;
        long startFrame = clock.FrameCount;
        double startTime = clock.Time;
        using var log = host.Scene.Log.Capture();
        if (host.RunUntil(condition, maxFrames)) return;
        throw new XunitException(Describe(what, $"{clock.FrameCount - startFrame} frames (of {maxFrames} allowed)", startTime, clock.Time, log));
    }

    /// <summary>
    /// A wait bounded by real time (transfers to a loopback server): <paramref name="runUntil"/> plays frames
    /// until the condition holds or the seconds are spent; fails naming <paramref name="what"/>.
    /// </summary>
    public static void WaitForSeconds(HeadlessHost host, string what, Func<bool> condition, double seconds, Func<Func<bool>, double, bool> runUntil)
    {
        var clock = host.Scene.Clock;
        long startFrame = clock.FrameCount;
        double startTime = clock.Time;
        using var log = host.Scene.Log.Capture();
        if (runUntil(condition, seconds)) return;
        throw new XunitException(Describe(what, string.Create(CultureInfo.InvariantCulture, $"{clock.FrameCount - startFrame} frames and {seconds} s of real time"), startTime, clock.Time, log));
    }

    /// <summary>The failure text of a wait that ran out.</summary>
    public static string Describe(string what, string ran, double startTime, double endTime, LogCapture log)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Waited for {what}: not so after {ran}, game time {startTime:0.00} s to {endTime:0.00} s.");
        var lines = log.Lines;
        if (lines.Count == 0) text.Append(" Nothing was logged meanwhile.");
        else
        {
            text.Append(CultureInfo.InvariantCulture, $" Last of {lines.Count} log lines meanwhile:");
            for (int i = Math.Max(0, lines.Count - TailLines); i < lines.Count; i++)
                text.Append("\n  ").Append(lines[i].Level == LogLevel.Error ? "error: " : "").Append(lines[i].Text);
        }
        return text.ToString();
    }
}
