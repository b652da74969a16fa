using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The engine note of catalogue car 0: full throttle from rest to its top speed, then off the pedal and braking
/// to a stop, reading the pitch the engine sound plays at and the gear every frame. Prints the shifts and the
/// dip of the note at each up-shift, and draws pitch against speed as a PNG (BENCH_ENGINE_PNG, default
/// engine_pitch.png in the working folder): x 0 … 130 km/h with a tick every 10, y pitch 0 … 2.5 with a line
/// every 0.5; the climb in orange, darker each gear, the way down in blue.
/// </summary>
public sealed class EngineScenario : IScenario
{
    public string Name => "engine";

    public void Run(Report report)
    {
        using var host = new HeadlessHost(seed: 3);
        BenchWorld.FlatGround(host.Scene, 2400f, 48);
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[0]);
        var car = host.Scene.Instantiate(template, new Vector3(0f, 0.3f, -1100f), Quaternion.Identity).GetComponent<VehicleController>()!;
        host.RunSeconds(1f);

        var up = new List<(float Speed, float Pitch, int Gear)>();
        var down = new List<(float Speed, float Pitch, int Gear)>();
        host.Input.Hold(Key.W);
        int shifts = 0, lastGear = car.Gear;
        var dips = new List<float>();
        float peakBefore = 0f;
        float trough = float.MaxValue;
        bool inShift = false;
        for (int i = 0; i < 60 * 25 && car.Speed < car.MaxSpeed - 1.5f; i++)
        {
            host.RunFrame();
            up.Add((car.Speed, car.EnginePitch, car.Gear));
            if (car.Gear != lastGear && lastGear > 0)
            {
                shifts++;
                inShift = true;
                trough = car.EnginePitch;
            }
            if (inShift)
            {
                trough = MathF.Min(trough, car.EnginePitch);
                if (!car.Shifting && car.EnginePitch > trough + 0.02f)
                {
                    dips.Add(peakBefore - trough);
                    inShift = false;
                    peakBefore = 0f;
                }
            }
            else peakBefore = MathF.Max(peakBefore, car.EnginePitch);
            lastGear = car.Gear;
        }
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        for (int i = 0; i < 60 * 20 && car.Speed > 0.5f; i++)
        {
            host.RunFrame();
            down.Add((car.Speed, car.EnginePitch, car.Gear));
        }
        report.Figure("engine_upshifts", shifts, "shifts");
        report.Figure("engine_pitch_dip_at_shift", dips.Count > 0 ? dips.Average() : float.NaN, "pitch");
        report.Figure("engine_pitch_idle", up.Count > 0 ? up[0].Pitch : float.NaN, "pitch");
        report.Figure("engine_pitch_top", up.Count > 0 ? up.Max(u => u.Pitch) : float.NaN, "pitch");
        Draw(up, down, Environment.GetEnvironmentVariable("BENCH_ENGINE_PNG") is { Length: > 0 } p ? p : "engine_pitch.png");
    }

    private static void Draw(List<(float Speed, float Pitch, int Gear)> up, List<(float Speed, float Pitch, int Gear)> down, string path)
    {
        const int width = 800, height = 400, left = 50, bottom = 30, right = 20, top = 20;
        var v = new SoftwareView(width, height);
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) v.Pixel(x, y, 0xffffff);
        int X(float kmh) => left + (int)(kmh / 130f * (width - left - right));
        int Y(float pitch) => height - bottom - (int)(pitch / 2.5f * (height - bottom - top));
        for (float p = 0f; p <= 2.501f; p += 0.5f)
            for (int x = left; x < width - right; x++) v.Pixel(x, Y(p), p == 0f ? 0x000000u : 0xdddddd);
        for (float s = 0f; s <= 130.01f; s += 10f)
            for (int y = height - bottom - (s % 50f == 0f ? 10 : 5); y < height - bottom + (s % 50f == 0f ? 10 : 5); y++) v.Pixel(X(s), y, 0x000000);
        for (int y = top; y < height - bottom; y++) v.Pixel(left, y, 0x000000);
        void Line(List<(float Speed, float Pitch, int Gear)> pts, Func<int, uint> colour)
        {
            for (int i = 1; i < pts.Count; i++)
            {
                int x0 = X(pts[i - 1].Speed), y0 = Y(pts[i - 1].Pitch), x1 = X(pts[i].Speed), y1 = Y(pts[i].Pitch);
                int n = Math.Max(1, Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)));
                for (int k = 0; k <= n; k++)
                {
                    int x = x0 + (x1 - x0) * k / n, y = y0 + (y1 - y0) * k / n;
                    v.Pixel(x, y, colour(pts[i].Gear)); v.Pixel(x, y + 1, colour(pts[i].Gear));
                }
            }
        }
        Line(down, _ => 0x2f6fd0);
        Line(up, g => g switch { 1 => 0xffa040u, 2 => 0xf08020u, 3 => 0xd06010u, 4 => 0xb04808u, _ => 0x803000u });
        v.Save(path);
    }
}
