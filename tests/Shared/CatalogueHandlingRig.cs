using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Rigs;

/// <summary>
/// A garage car as the game builds it, on the shared flat road: the measurement the catalogue's "measured"
/// figures come from (the bench writes them, a test checks them against the physics of the day).
/// </summary>
internal static class CatalogueHandlingRig
{
    public static (HeadlessHost Host, VehicleController Car) Car(int number)
    {
        var host = new HeadlessHost(seed: 3);
        BaseCarRig.FlatGround(host.Scene, 2400f, 48);
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[number]);
        var car = host.Scene.Instantiate(template, new Vector3(0f, 0.3f, -1100f), Quaternion.Identity);
        host.RunSeconds(1f);
        return (host, car.GetComponent<VehicleController>()!);
    }

    /// <summary>One car: full throttle from rest until the speed has not risen for five seconds, then the stop from 100 km/h.</summary>
    public static CarMeasured Measure(int number)
    {
        var (host, car) = Car(number);
        using var _ = host;
        host.Input.Hold(Key.W);
        float t = 0f, zeroTo100 = 0f, top = 0f, lastRise = 0f;
        for (int frame = 0; frame < 60 * 90 && t - lastRise < 5f; frame++)
        {
            host.RunFrame();
            t += host.FrameTime;
            if (zeroTo100 == 0f && car.Speed >= 100f) zeroTo100 = t;
            if (car.Speed > top + 0.05f) { top = car.Speed; lastRise = t; }
        }
        host.Input.Release(Key.W);
        float braking = 0f;
        if (zeroTo100 > 0f)
        {
            // Back down to 100 on the brake, then the measured stop from there.
            host.Input.Hold(Key.S);
            host.RunUntil(() => car.Speed <= 100f, 60 * 30);
            var start = car.Transform.Position;
            host.RunUntil(() => car.Speed < 0.5f, 60 * 30);
            braking = Vector3.Distance(start, car.Transform.Position);
        }
        return new CarMeasured
        {
            TopSpeedKmh = MathF.Round(top, 1),
            ZeroTo100Seconds = MathF.Round(zeroTo100, 2),
            Braking100To0Metres = MathF.Round(braking, 1),
        };
    }
}
