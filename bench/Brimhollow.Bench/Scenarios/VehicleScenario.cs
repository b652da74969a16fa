using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench.Scenarios;

/// <summary>The base car (1500 kg, torque 2500, top speed 120) on a flat road, full throttle from rest.</summary>
public sealed class VehicleScenario : IScenario
{
    public string Name => "vehicle";

    public void Run(Report report)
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
}
