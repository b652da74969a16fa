using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Runs every junction's lights on game time and lights their heads: each junction has a red, an amber
/// and a green lamp material per group, bright while that light shows and dark otherwise.
/// </summary>
public sealed class TrafficLights : Component
{
    public sealed class Heads
    {
        public required TrafficSignal Signal { get; init; }
        /// <summary>Red, amber and green lamp materials of group 0 and of group 1.</summary>
        public required Material[][] Lamps { get; init; }
    }

    public List<Heads> Junctions { get; } = new();

    public static readonly Color RedLit = Color.FromHex("#ff2a1a"), AmberLit = Color.FromHex("#ffb000"), GreenLit = Color.FromHex("#2dff6a");
    public static readonly Color RedDark = Color.FromHex("#3a0b08"), AmberDark = Color.FromHex("#3a2a05"), GreenDark = Color.FromHex("#083a16");

    public override void OnStart()
    {
        foreach (var h in Junctions) Show(h);
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        foreach (var h in Junctions)
            if (h.Signal.Tick(dt)) Show(h);
    }

    public static void Show(Heads h)
    {
        for (int g = 0; g < 2; g++)
        {
            var light = h.Signal.LightOf(g);
            Set(h.Lamps[g][0], light == TrafficSignal.Light.Red, RedLit, RedDark);
            Set(h.Lamps[g][1], light == TrafficSignal.Light.Amber, AmberLit, AmberDark);
            Set(h.Lamps[g][2], light == TrafficSignal.Light.Green, GreenLit, GreenDark);
        }
    }

    private static void Set(Material m, bool on, Color lit, Color dark)
    {
        m.Color = on ? lit : dark;
        m.Emission = on ? 1f : 0f;
    }
}
