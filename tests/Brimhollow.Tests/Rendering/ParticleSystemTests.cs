/*
 * Drives ParticleSystem through a headless host and checks emission, pausing, stopping, presets
 * and copies by counting live particles after a set stretch of game time. Tests of single rules
 * build their emitter with Emitter, which does not start by itself, so nothing appears until Play
 * or Emit is called. Preset tests use ApplyPreset instead and rely on the effect starting on its
 * own once frames run. IsPlaying tells whether an emitter is running, while IsAlive stays true as
 * long as its last particles remain.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Equal minimum and maximum lifetimes take the spread out of the counts, and the default of 10
    /// seconds outlasts the runs here, so no particle dies unless a test asks for a shorter life.
    /// </summary>
    private static ParticleSystem Emitter(HeadlessHost host, float rate, float lifetime = 10f, SceneObject? parent = null)
    {
        var o = parent == null ? host.Scene.CreateObject("fx") : parent.CreateChild("fx child");
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = rate;
            p.StartLifetimeMin = p.StartLifetimeMax = lifetime;
            p.PlayOnStart = false;
        });
    }

    [Fact]
    public void Emission_rate_is_particles_per_second_of_game_time()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var p = Emitter(host, rate: 30f);
        p.Play();
        host.RunSeconds(2f);
        // 30 per second over 2 seconds gives 60; one either way allows for rounding as fractions
        // of a particle add up over the 0.02 s frames.
        Assert.InRange(p.AliveCount, 59, 61);
    }

    [Fact]
    public void Particles_stand_still_while_the_game_is_paused()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var p = Emitter(host, rate: 50f);
        p.Play();
        host.RunSeconds(0.5f);
        int n = p.AliveCount;
        var pos = p.Particles[0].Position;
        // About 25 particles exist by now, so a birth, a death or a movement during the pause
        // would show.
        host.Clock.TimeScale = 0f;
        host.RunSeconds(1f);
        Assert.Equal(n, p.AliveCount);
        Assert.Equal(pos, p.Particles[0].Position);
    }

    [Fact]
    public void Stop_with_children_stops_every_emitter_below_and_the_rest_fade_out()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var root = Emitter(host, rate: 20f, lifetime: 0.5f);
        var child = Emitter(host, rate: 20f, lifetime: 0.5f, parent: root.SceneObject);
        root.Play();
        // Only the root was told to play: Play reaches the children by default.
        Assert.True(child.IsPlaying);
        host.RunSeconds(0.3f);
        Assert.True(child.AliveCount > 0);

        root.Stop();
        Assert.False(root.IsPlaying);
        Assert.False(child.IsPlaying);
        // Stop ends emission but keeps the particles already born. They live 0.5 s, so the 0.6 s
        // run below outlasts even the youngest.
        Assert.True(child.IsAlive);
        host.RunSeconds(0.6f);
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Play_without_children_leaves_the_children_alone()
    {
        using var host = new HeadlessHost();
        var root = Emitter(host, rate: 20f);
        var child = Emitter(host, rate: 20f, parent: root.SceneObject);
        root.Play(withChildren: false);
        Assert.True(root.IsPlaying);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void Particles_keep_the_start_colour_at_birth_and_live_in_world_space()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var p = Emitter(host, rate: 0f);
        p.StartColor = new Color(1f, 0.5f, 0f);
        // With no speed of its own, the particle could only move by following the emitter, which
        // is what the shift to x = 50 tests.
        p.StartSpeedMin = p.StartSpeedMax = 0f;
        p.Emit(1);
        Assert.Equal(new Color(1f, 0.5f, 0f), p.ColorAt(p.Particles[0]));
        p.Transform.Position = new Vector3(50f, 0f, 0f);
        host.RunFrame();
        Assert.Equal(Vector3.Zero, p.Particles[0].Position);
    }

    [Theory]
    [InlineData(ParticleEffect.Sparks)]
    [InlineData(ParticleEffect.Smoke)]
    [InlineData(ParticleEffect.Fire)]
    [InlineData(ParticleEffect.Explosion)]
    [InlineData(ParticleEffect.NitroFlame)]
    public void Every_preset_shows_particles_soon_after_it_starts(ParticleEffect effect)
    {
        using var host = new HeadlessHost();
        var p = host.Scene.CreateObject("fx").AddComponent<ParticleSystem>(x => x.ApplyPreset(effect));
        // Play is never called, so this also covers the preset starting by itself.
        host.RunSeconds(0.15f);
        Assert.True(p.AliveCount > 0, effect.ToString());
    }

    [Fact]
    public void A_one_shot_burst_ends_on_its_own()
    {
        using var host = new HeadlessHost();
        var p = host.Scene.CreateObject("boom").AddComponent<ParticleSystem>(x => x.ApplyPreset(ParticleEffect.Explosion));
        host.RunSeconds(0.1f);
        Assert.True(p.AliveCount >= 70);
        host.RunSeconds(2f);
        Assert.False(p.IsPlaying);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void An_effect_stopped_before_the_scene_starts_it_stays_idle()
    {
        using var host = new HeadlessHost();
        var spark = host.Scene.CreateObject("spark").AddComponent<ParticleSystem>(x => x.ApplyPreset(ParticleEffect.Sparks));
        var child = spark.SceneObject.CreateChild("glow").AddComponent<ParticleSystem>(x => x.ApplyPreset(ParticleEffect.Fire));
        // No frame has run yet, so Stop has to cancel the pending automatic start, for the child
        // as well. The later Play must still work.
        spark.Stop(); // as a pooled effect does when it is made
        host.RunSeconds(0.5f);
        Assert.False(spark.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, spark.AliveCount + child.AliveCount);
        spark.Play();
        host.RunFrame();
        Assert.True(spark.AliveCount > 0);
    }

    [Fact]
    public void Copies_of_a_template_effect_play_on_their_own()
    {
        using var host = new HeadlessHost();
        var t = host.Scene.CreateTemplate("smoke");
        t.AddComponent<ParticleSystem>(x => x.ApplyPreset(ParticleEffect.Smoke));
        var a = host.Scene.Instantiate(t).GetComponent<ParticleSystem>()!;
        host.RunSeconds(0.5f);
        var b = host.Scene.Instantiate(t).GetComponent<ParticleSystem>()!;
        // The first copy has been emitting for half a second; a count of zero here shows the new
        // copy takes over none of its particles.
        Assert.Equal(0, b.AliveCount);
        host.RunFrame();
        Assert.True(a.AliveCount > b.AliveCount);
        Assert.True(b.IsPlaying);
    }
}
