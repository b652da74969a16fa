using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Sets the scene's sun, sky and fog for a time of day, and whether the glowing materials of the city glow:
/// lit windows, street lamps and car lights. By day the windows are dark glass and nothing glows.
/// Runs when the scene is built or the setting changes, never per frame.
/// </summary>
public static class TimeOfDayLook
{
    /// <summary>Names of the materials that glow only from dusk on, as the builders name them.</summary>
    private static readonly string[] Glowing = { "lit windows", "street lamps", "car lights" };

    /// <summary>Parses "day", "dusk" or "night" (any case); null for anything else.</summary>
    public static TimeOfDay? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "day" => TimeOfDay.Day,
        "dusk" or "evening" => TimeOfDay.Dusk,
        "night" => TimeOfDay.Night,
        _ => null,
    };

    /// <summary>The sky colour behind everything at a time of day.</summary>
    public static Color SkyOf(TimeOfDay time) => time switch
    {
        TimeOfDay.Day => new Color(0.55f, 0.72f, 0.9f),
        TimeOfDay.Dusk => new Color(0.86f, 0.55f, 0.42f),
        _ => new Color(0.05f, 0.07f, 0.14f),
    };

    /// <summary>The settings' name of a time of day ("day", "dusk", "night"), as <see cref="Parse"/> reads it.</summary>
    public static string Name(TimeOfDay time) => time.ToString().ToLowerInvariant();

    /// <summary>The settings screen's word for it.</summary>
    public static string Caption(TimeOfDay time) => time.ToString();

    public static void Apply(Scene scene, TimeOfDay time)
    {
        if (scene.FindComponent<SceneLighting>() is { } light) Light(light, time);
        var sky = SkyOf(time);
        foreach (var o in scene.Objects)
        {
            foreach (var c in o.Components)
            {
                // Every view gets the same sky, the showroom's included, so nothing past a set's edge shows another hour.
                if (c is Camera cam && !o.IsTemplate) cam.Background = sky;
                if (c is MeshRenderer { Material: { } m } r)
                {
                    Glow(m, time);
                    if (m.Name == "lit windows") SceneryBuilder.WindowsReach(r, time != TimeOfDay.Day);
                }
            }
        }
    }

    /// <summary>Sets the sun, the ambient light and the fog colour of a time of day.</summary>
    public static void Light(SceneLighting l, TimeOfDay time)
    {
        switch (time)
        {
            case TimeOfDay.Day:
                l.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
                l.SunColor = new Color(1f, 0.96f, 0.88f);
                l.SunIntensity = 0.85f;
                l.Ambient = new Color(0.54f, 0.56f, 0.62f);
                l.FogColor = new Color(0.62f, 0.74f, 0.88f);
                break;
            case TimeOfDay.Dusk:
                // A low sun from the west, warm and weak; the sky's blue turned to orange in the fog.
                l.SunDirection = Vector3.Normalize(new Vector3(0.9f, -0.28f, 0.2f));
                l.SunColor = new Color(1f, 0.62f, 0.4f);
                l.SunIntensity = 0.6f;
                l.Ambient = new Color(0.36f, 0.32f, 0.4f);
                l.FogColor = new Color(0.8f, 0.55f, 0.45f);
                break;
            default:
                l.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
                l.SunColor = new Color(0.55f, 0.62f, 0.85f);
                l.SunIntensity = 0.18f;
                l.Ambient = new Color(0.16f, 0.18f, 0.26f);
                l.FogColor = new Color(0.06f, 0.08f, 0.14f);
                break;
        }
    }

    private static void Glow(Material m, TimeOfDay time)
    {
        int kind = Array.IndexOf(Glowing, m.Name);
        if (kind < 0) return;
        bool lit = time != TimeOfDay.Day;
        float strength = time == TimeOfDay.Night ? 1f : 0.6f;
        switch (kind)
        {
            case 0: // windows: dark glass by day, warm light in the evening
                m.Color = lit ? Color.White : new Color(0.3f, 0.36f, 0.44f);
                m.Emission = lit ? 0.6f * strength + 0.2f : 0f;
                break;
            case 1: // street lamps
                m.Emission = lit ? 0.9f * strength : 0f;
                break;
            default: // head and tail lights: a faint glow by day, lit at night
                m.Emission = lit ? 0.9f * strength : 0.25f;
                break;
        }
    }
}
