using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// What a recorded drive started from: the build and data it ran on, the seed, the settings that change the
/// simulation, the key bindings the recorded keys mean and the saved progress at the start.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary><see cref="GameVersion.Current"/> of the recording build.</summary>
    public string GameVersion { get; set; } = Brimhollow.GameVersion.Current;
    /// <summary><see cref="Brimhollow.GameVersion.DataChecksum"/> of the city, car and ad files it ran on.</summary>
    public uint DataChecksum { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>The garage car driven (the selected car when the recording ended).</summary>
    public int Car { get; set; }
    public AdsMode Ads { get; set; } = AdsMode.None;
    public TimeOfDay TimeOfDay { get; set; } = TimeOfDay.Day;
    /// <summary>
    /// Seconds a whole day took (0: the hour stood still) and whether the police came: both change what happens
    /// on the streets. Recordings made before they were kept play with these defaults, as they were made.
    /// </summary>
    public float DayLengthSeconds { get; set; } = DayCycle.DefaultDayLengthSeconds;
    public bool Police { get; set; } = true;
    /// <summary>Graphics quality level and tier: the traffic's size and the culling distances follow them.</summary>
    public int QualityLevel { get; set; }
    public int Tier { get; set; }
    /// <summary>Frame of the recording (from 1) at which the drive began (its car was put on the road); 0 if none did.</summary>
    public int DriveStartFrame { get; set; }
    /// <summary>How the drive ended, in a few words ("mission 3 passed"), for the list of replays.</summary>
    public string Label { get; set; } = "";
    /// <summary>Keys and pad buttons per action, as they were bound (recorded keys mean nothing without them).</summary>
    public List<(Key[] Keys, GamepadButton[] Buttons)> Bindings { get; set; } = new();
    /// <summary>Saved progress when the recording began.</summary>
    public List<KeyValuePair<string, StoredValue>> Progress { get; set; } = new();

    /// <summary>A copy to change or hand to another thread (the lists are copied too).</summary>
    public ReplayHeader Copy()
    {
        var c = (ReplayHeader)MemberwiseClone();
        c.Bindings = [.. Bindings];
        c.Progress = [.. Progress];
        return c;
    }

    /// <summary>The bindings as a table the input reads through.</summary>
    public InputBindings ToBindings()
    {
        var b = InputBindings.CreateDefault();
        for (int i = 0; i < Bindings.Count && i < b.All.Count; i++)
        {
            if (Bindings[i].Keys.Length > 0) b.TrySetKeys((InputAction)i, Bindings[i].Keys);
            b.SetButtons((InputAction)i, Bindings[i].Buttons);
        }
        return b;
    }

    public static List<(Key[] Keys, GamepadButton[] Buttons)> FromBindings(InputBindings bindings)
        => bindings.All.Select(b => (b.Keys.ToArray(), b.Buttons.ToArray())).ToList();

    /// <summary>A store holding the progress the drive started from, never written to disk.</summary>
    public KeyValueStore ToStore()
    {
        var store = new KeyValueStore();
        foreach (var (key, v) in Progress)
        {
            switch (v.Kind)
            {
                case StoredKind.Int: store.SetInt(key, v.Int); break;
                case StoredKind.Float: store.SetFloat(key, v.Float); break;
                default: store.SetString(key, v.Text ?? ""); break;
            }
        }
        return store;
    }
}
