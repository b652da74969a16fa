/*
 * Pins down the order in which a scene calls its components and how the clock turns frames into
 * physics steps. Recorder and RenderProbe append short strings to one shared event list, and each
 * test runs frames on a HeadlessHost and compares that list. Lists are cleared between stages so
 * that each assertion sees only the calls of its own stage.
 */
using System.Collections;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set, along with Id, in the AddComponent callback: OnCreate already writes to the
        /// list, and outside a loading scope it runs before AddComponent returns.
        /// </summary>
        public List<string> Events = null!;
        public string Id = "";
        public override void OnCreate() => Events.Add(Id + ":create");
        public override void OnStart()
        {
            Events.Add(Id + ":start");
            // Started from OnStart, so the first end-of-frame event falls in the same frame as the
            // start.
            StartTask(EndOfFrameLoop());
        }
        public override void OnEnabled() => Events.Add(Id + ":enabled");
        public override void OnDisabled() => Events.Add(Id + ":disabled");
        public override void OnPhysicsStep() => Events.Add(Id + ":physics");
        public override void OnFrame() => Events.Add(Id + ":frame");
        public override void OnLateFrame() => Events.Add(Id + ":late");
        public override void OnDestroyed() => Events.Add(Id + ":destroyed");

        /// <summary>
        /// Loops without end, adding one event each time the scene resumes it, so a frame in which
        /// the task isn't resumed shows up as a missing entry.
        /// </summary>
        private IEnumerator EndOfFrameLoop()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Events.Add(Id + ":endofframe");
            }
        }
    }

    /// <summary>
    /// Takes the place of the renderer, so that drawing appears in the same list as the component
    /// calls and its position among them can be checked.
    /// </summary>
    private sealed class RenderProbe(List<string> events) : ISceneRenderer
    {
        public void Render(Scene scene) => events.Add("render");
    }

    [Fact]
    public void A_frame_runs_physics_then_start_then_frame_then_late_render_and_end_of_frame()
    {
        var events = new List<string>();
        // The frame lasts 0.02 s, the length of one physics step, so each frame runs one step and
        // the event lists are exact.
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Scene.Renderer = new RenderProbe(events);
        var a = host.Scene.CreateObject("a").AddComponent<Recorder>(r => { r.Events = events; r.Id = "a"; });
        Assert.Equal(new[] { "a:create", "a:enabled" }, events);
        events.Clear();

        host.RunFrame();
        // First frame: the physics step runs before start (the component has not started yet, so it
        // gets no physics call), then start, frame, late, render, end of frame.
        Assert.Equal(new[] { "a:start", "a:frame", "a:late", "render", "a:endofframe" }, events);
        events.Clear();

        host.RunFrame();
        Assert.Equal(new[] { "a:physics", "a:frame", "a:late", "render", "a:endofframe" }, events);
        events.Clear();

        // Destroy marks the object at once, but its handlers wait. In the next frame it gets no
        // physics, frame or late call, and disabled and destroyed come only after the render.
        host.Scene.Destroy(a.SceneObject);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Empty(events); // nothing happens until the end of the frame
        host.RunFrame();
        Assert.Equal(new[] { "render", "a:disabled", "a:destroyed" }, events);
        Assert.Null(host.Scene.Find("a"));
    }

    [Fact]
    public void Physics_steps_follow_the_accumulator_and_stop_at_time_scale_zero()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.RunFrames(60);
        // 60 frames of 1/60 s make one second, and at 0.02 s per step that is 50 steps. Frame and
        // step lengths differ, so some frames run no step and the remainder is carried over.
        Assert.Equal(50, host.Clock.PhysicsStepCount);
        host.Clock.TimeScale = 0f;
        host.RunFrames(60);
        Assert.Equal(50, host.Clock.PhysicsStepCount);
        // Scaled time stands still at 1 s during the second batch of 60 frames, while unscaled
        // time goes on to 2 s.
        Assert.Equal(1.0, host.Clock.Time, 5);
        Assert.Equal(2.0, host.Clock.UnscaledTime, 5);
    }

    [Fact]
    public void Long_frames_are_capped_at_a_tenth_of_a_second()
    {
        using var host = new HeadlessHost(frameTime: 0.5f);
        host.RunFrame();
        Assert.Equal(0.1, host.Clock.Time, 5);
        // The 0.5 s frame counts as 0.1 s, and 0.1 / 0.02 gives 5 steps; uncapped it would have
        // been 25.
        Assert.Equal(5, host.Clock.PhysicsStepCount);
    }

    private sealed class Spawner : Component
    {
        public List<string> Events = null!;
        public override void OnFrame()
        {
            // True in the first frame only, so one child is created, in the middle of the frame
            // handlers.
            if (Clock.FrameCount == 1)
                SceneObject.CreateChild("late").AddComponent<Recorder>(r => { r.Events = Events; r.Id = "b"; });
        }
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_next_frame_before_its_first_frame_handler()
    {
        var events = new List<string>();
        using var host = new HeadlessHost();
        host.Scene.CreateObject("s").AddComponent<Spawner>(s => s.Events = events);
        host.RunFrame();
        // Create and enabled run at once inside the spawning frame, but start and frame don't run
        // until the next one.
        Assert.Equal(new[] { "b:create", "b:enabled" }, events);
        events.Clear();
        host.RunFrame();
        Assert.Equal("b:start", events[0]);
        Assert.Equal("b:frame", events.First(e => e != "b:start" && e != "b:physics"));
    }

    [Fact]
    public void Disabling_and_deactivating_call_the_enable_handlers_once_each()
    {
        var events = new List<string>();
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>(x => { x.Events = events; x.Id = "c"; });
        // Drops the create and enabled events from AddComponent, so that only the switches below
        // are counted.
        events.Clear();

        r.Enabled = false;
        r.Enabled = false;
        parent.SetActive(false);      // already disabled: no second call
        r.Enabled = true;             // inactive object: no enable call yet
        Assert.Equal(new[] { "c:disabled" }, events);
        // Now both conditions hold, the component's own flag and an active parent chain, so the
        // enabled call that was held back is made.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:disabled", "c:enabled" }, events);
        Assert.True(child.ActiveInHierarchy);
        child.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(parent.ActiveInHierarchy);
        Assert.Equal("c:disabled", events[^1]);
    }

    [Fact]
    public void Creation_handlers_wait_for_the_end_of_loading()
    {
        var events = new List<string>();
        using var scene = new Scene();
        Recorder r;
        // Handlers are held back while this scope is open and run when it is disposed, so the list
        // fills between the closing brace and the next assertion.
        using (scene.Loading())
        {
            r = scene.CreateObject("x").AddComponent<Recorder>(x => { x.Events = events; x.Id = "x"; });
            Assert.Empty(events);
        }
        Assert.Equal(new[] { "x:create", "x:enabled" }, events);
    }
}
