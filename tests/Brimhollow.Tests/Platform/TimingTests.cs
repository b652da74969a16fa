/*
 * Tests delayed calls, repeating calls and tasks against game time. A headless host advances its
 * clock frame by frame, and a small component records each call with the time at which it ran. The
 * tests compare those records, or a log of frame numbers, with what the schedule should give,
 * including after a cancel, a pause and the destruction of the owner.
 */
using System.Collections;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class TimingTests
{
    private sealed class Caller : Component
    {
        /// <summary>
        /// Holds the name and game time of each call in the order they ran. Invoke finds the
        /// methods below by name, which is why nameof is used at the call sites.
        /// </summary>
        public readonly List<(string, double)> Calls = new();
        public void Ping() => Calls.Add(("ping", Clock.Time));
        public void Pong() => Calls.Add(("pong", Clock.Time));
        public void Tick() => Calls.Add(("tick", Clock.Time));
    }

    [Fact]
    public void Cancelling_one_name_leaves_the_others_pending()
    {
        using var host = new HeadlessHost();
        var c = host.Scene.CreateObject("c").AddComponent<Caller>();
        c.Invoke(nameof(Caller.Ping), 0.5f);
        c.Invoke(nameof(Caller.Pong), 0.5f);
        c.CancelInvoke(nameof(Caller.Ping));
        Assert.False(c.IsInvoking(nameof(Caller.Ping)));
        Assert.True(c.IsInvoking(nameof(Caller.Pong)));
        host.RunSeconds(1f);
        Assert.Equal(new[] { "pong" }, c.Calls.Select(x => x.Item1));
        // A one-shot call stops being pending once it has run.
        Assert.False(c.IsInvoking(nameof(Caller.Pong)));
    }

    [Fact]
    public void A_repeating_call_keeps_its_period_and_stops_when_cancelled()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var c = host.Scene.CreateObject("c").AddComponent<Caller>();
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.25f);
        host.RunSeconds(1.0f);
        var times = c.Calls.Select(x => x.Item2).ToArray();
        Assert.Equal(4, times.Length); // 0.1, 0.35, 0.6, 0.85
        // A call runs on the first frame at or after its due time, so it may be up to one 0.01 s
        // frame late. The third call, due at 0.6, may fall between 0.6 and 0.6101. Measuring from
        // the start rather than from the previous call shows that lateness does not add up.
        for (int i = 0; i < times.Length; i++) Assert.InRange(times[i], 0.1 + 0.25 * i - 1e-6, 0.1 + 0.25 * i + 0.0101);
        Assert.True(c.IsInvoking(nameof(Caller.Tick)));
        c.CancelInvoke();
        host.RunSeconds(1f);
        // Another second would have brought about four more calls, so an unchanged count shows
        // that the cancel without a name reached the repeating one.
        Assert.Equal(4, c.Calls.Count);
    }

    [Fact]
    public void Delayed_calls_and_tasks_stand_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var c = host.Scene.CreateObject("c").AddComponent<Caller>();
        int resumed = 0;
        IEnumerator Waiter()
        {
            yield return Wait.Seconds(1f);
            resumed++;
        }
        c.Invoke(nameof(Caller.Ping), 1f);
        c.StartTask(Waiter());
        // Uses up half of the one-second delay before the pause, so the later frame count also
        // proves that time already waited is kept.
        host.RunSeconds(0.5f);
        host.Clock.TimeScale = 0f;
        host.RunSeconds(5f);
        Assert.Empty(c.Calls);
        Assert.Equal(0, resumed);
        host.Clock.TimeScale = 1f;
        // The 30 frames run before the pause plus these 29 make 59 frames of 1/60 s, one short of
        // the full second. The next frame completes it and both the call and the task fire.
        host.RunFrames(29); // 0.983 s of game time
        Assert.Empty(c.Calls);
        host.RunFrames(1);
        Assert.Single(c.Calls);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void Tasks_wait_a_frame_nest_and_stop_with_their_object()
    {
        using var host = new HeadlessHost();
        var c = host.Scene.CreateObject("c").AddComponent<Caller>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner@" + host.Clock.FrameCount);
            yield return null;
            log.Add("inner-done@" + host.Clock.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer@" + host.Clock.FrameCount);
            // Yielding another iterator runs it to its end before this one goes on. The outer task
            // resumes in the same frame in which the inner one finishes, hence both entries at
            // frame 1.
            yield return Inner();
            log.Add("outer-after@" + host.Clock.FrameCount);
            while (true)
            {
                yield return null;
                log.Add("loop@" + host.Clock.FrameCount);
            }
        }
        var t = c.StartTask(Outer());
        Assert.Equal(new[] { "outer@0", "inner@0" }, log); // runs to its first wait at once
        host.RunFrame();
        Assert.Equal(new[] { "outer@0", "inner@0", "inner-done@1", "outer-after@1" }, log);
        host.RunFrame();
        Assert.Equal("loop@2", log[^1]);
        // The outer task loops forever, so only the destruction of its owner can end it.
        host.Scene.Destroy(c.SceneObject);
        host.RunFrames(3);
        Assert.Equal("loop@2", log[^1]); // a destroyed object's tasks never resume
        Assert.False(t.IsRunning);
    }
}
