using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Handling on a flat dry road. The base car (1500 kg, torque 2500, top speed 120) from rest at full
/// throttle; catalogue car 0 as the game builds it for the stop from 100 km/h and the full-lock turn at 80 km/h.
/// </summary>
public sealed class VehicleScenario : IScenario
{
    public string Name => "vehicle";

    public void Run(Report report)
    {
        Acceleration(report);
        report.Figure("brake_100_to_0_m", BrakeFrom100(), "m");
        report.Figure("steer_full_lock_80kmh_roll_deg", FullLockRoll(), "deg");
    }

    private static void Acceleration(Report report)
    {
        using var host = new HeadlessHost(seed: 3);
        BenchWorld.FlatGround(host.Scene, 2400f, 48);
        var car = BenchWorld.BaseCar(host.Scene, new Vector3(0f, 0.3f, -1100f));
        host.RunSeconds(1f);

        host.Input.Hold(Key.W);
        float t = 0f;
        float zeroTo100 = float.NaN;
        float top = 0f;
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            host.RunFrame();
            t += host.FrameTime;
            if (float.IsNaN(zeroTo100) && car.Speed >= 100f) zeroTo100 = t;
            top = MathF.Max(top, car.Speed);
            if (trace && frame % 30 == 0)
                Console.WriteLine($"t={t:0.0} v={car.Speed:0.0} gear={car.Gear} rpm={car.EngineRpm:0} up={car.Transform.Up.Y:0.000} y={car.Transform.Position.Y:0.000}");
        }
        report.Figure("zero_to_100_kmh_s", zeroTo100, "s");
        report.Figure("top_speed_kmh", top, "km/h");
    }

    private static (HeadlessHost Host, VehicleController Car) CatalogueCar(int number) => Rigs.CatalogueHandlingRig.Car(number);

    /// <summary>Metres from the moment the brake goes down at 100 km/h until the car stands.</summary>
    private static float BrakeFrom100()
    {
        var (host, car) = CatalogueCar(0);
        using var _ = host;
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed >= 100f, 60 * 60);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        var start = car.Transform.Position;
        host.RunUntil(() => car.Speed < 0.5f, 60 * 20);
        return Vector3.Distance(start, car.Transform.Position);
    }

    /// <summary>Peak body roll, degrees, while the wheel is held at full lock from 80 km/h for four seconds.</summary>
    private static float FullLockRoll()
    {
        var (host, car) = CatalogueCar(0);
        using var _ = host;
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed >= 80f, 60 * 60);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.D);
        float peak = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.RunFrame();
            float roll = MathF.Asin(Math.Clamp(Vector3.Dot(car.Transform.Right, Vector3.UnitY), -1f, 1f)) * Mathf.Rad2Deg;
            peak = MathF.Max(peak, MathF.Abs(roll));
        }
        return peak;
    }
}
