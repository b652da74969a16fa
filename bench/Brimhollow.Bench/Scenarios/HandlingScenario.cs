using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Keyboard steering of catalogue car 0 on a flat dry road, through the keys as a player presses them: a short
/// tap of A at 90 and at 20 km/h (heading change 2 s after the key went down), and a lane change at 90 km/h by
/// a driver who steers left, then right, until the car runs straight one lane over.
/// </summary>
public sealed class HandlingScenario : IScenario
{
    public string Name => "handling";

    private const float LaneWidth = 3.5f;

    public void Run(Report report)
    {
        report.Figure("steer_tap_heading_deg_90kmh", TapHeading(90f, 0.25f), "deg");
        report.Figure("steer_tap_heading_deg_20kmh", TapHeading(20f, 0.3f), "deg");
        report.Figure("lane_change_90kmh_s", LaneChange(90f), "s");
    }

    private static (HeadlessHost Host, VehicleController Car) CatalogueCar()
    {
        var host = new HeadlessHost(seed: 3);
        BenchWorld.FlatGround(host.Scene, 2400f, 48);
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[0]);
        var car = host.Scene.Instantiate(template, new Vector3(0f, 0.3f, -1100f), Quaternion.Identity);
        host.RunSeconds(1f);
        return (host, car.GetComponent<VehicleController>()!);
    }

    private static float Heading(VehicleController car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Brings the car to <paramref name="kmh"/> on the throttle and holds it there for a moment, running straight.</summary>
    private static void Cruise(HeadlessHost host, VehicleController car, float kmh)
    {
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed >= kmh, 60 * 60);
        host.Input.Release(Key.W);
        // A short settle with the pedal feathered so the speed stays about where it is.
        for (int i = 0; i < 30; i++)
        {
            if (car.Speed < kmh) host.Input.Hold(Key.W); else host.Input.Release(Key.W);
            host.RunFrame();
        }
    }

    private static void Feather(HeadlessHost host, VehicleController car, float kmh)
    {
        if (car.Speed < kmh) host.Input.Hold(Key.W); else host.Input.Release(Key.W);
    }

    /// <summary>Degrees the heading has changed 2 s after a tap of A lasting <paramref name="tap"/> seconds.</summary>
    private static float TapHeading(float kmh, float tap)
    {
        var (host, car) = CatalogueCar();
        using var _ = host;
        Cruise(host, car, kmh);
        float start = Heading(car);
        host.Input.Hold(Key.A);
        float t = 0f;
        bool held = true;
        while (t < 2f)
        {
            if (held && t >= tap - 1e-4f) { host.Input.Release(Key.A); held = false; }
            Feather(host, car, kmh);
            host.RunFrame();
            t += host.FrameTime;
        }
        return MathF.Abs(Mathf.DeltaAngle(start, Heading(car)));
    }

    /// <summary>
    /// Seconds from the first press until the car runs straight one lane to the left (within 0.5 m of the lane's
    /// middle, heading within 1° of the start, sideways drift under 0.3 m/s), steered by keys alone: A held for
    /// a moment, then D until the car points ahead again, then small taps either way. The best of a range of
    /// hold times, as a player who has the feel of the car would pick it.
    /// </summary>
    private static float LaneChange(float kmh)
    {
        float best = float.NaN;
        for (float hold = 0.25f; hold <= 0.801f; hold += 0.05f)
        {
            float t = LaneChange(kmh, hold);
            if (!float.IsNaN(t) && !(t >= best)) best = t;
        }
        return best;
    }

    private static float LaneChange(float kmh, float hold)
    {
        var (host, car) = CatalogueCar();
        using var _ = host;
        Cruise(host, car, kmh);
        float startHeading = Heading(car);
        var origin = car.Transform.Position;
        var fwd0 = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var left0 = new Vector3(-fwd0.Z, 0f, fwd0.X);
        float t = 0f;
        float lastHeading = startHeading;
        int phase = 0;
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        while (t < 8f)
        {
            float lateral = Vector3.Dot(car.Transform.Position - origin, left0);
            float heading = Mathf.DeltaAngle(startHeading, Heading(car));
            float yawRate = Mathf.DeltaAngle(lastHeading, Heading(car)) / host.FrameTime;
            lastHeading = Heading(car);
            float drift = car.Body != null ? Vector3.Dot(car.Body.Velocity, left0) : 0f;
            if (MathF.Abs(lateral - LaneWidth) < 0.5f && MathF.Abs(heading) < 1f && MathF.Abs(drift) < 0.3f)
                return t;
            float soon = heading + yawRate * 0.3f;
            if (phase == 0 && t >= hold) phase = 1;
            if (phase == 1 && soon >= 0f) phase = 2;
            host.Input.Release(Key.A);
            host.Input.Release(Key.D);
            if (phase == 0) host.Input.Hold(Key.A);
            else if (phase == 1) host.Input.Hold(Key.D);
            else
            {
                // Small corrections: aim a little toward the lane's middle.
                float aim = -Math.Clamp((LaneWidth - lateral) * 2f, -3f, 3f);
                if (soon > aim + 0.5f) host.Input.Hold(Key.A);
                else if (soon < aim - 0.5f) host.Input.Hold(Key.D);
            }
            if (trace && ((int)(t * 60f)) % 6 == 0)
                Console.WriteLine($"hold={hold:0.00} t={t:0.00} phase={phase} lat={lateral:0.00} head={heading:0.00} drift={drift:0.00} steer={car.SteerInput:0.00}");
            Feather(host, car, kmh);
            host.RunFrame();
            t += host.FrameTime;
        }
        return float.NaN;
    }
}
