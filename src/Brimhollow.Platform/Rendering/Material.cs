namespace Brimhollow.Platform;

/// <summary>How a surface looks: a colour, an optional texture, and whether it is lit.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color) => Color = color;

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional texture, multiplied with the colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Light added regardless of the sun (lamps, fire, hazard lights), in [0, 1].</summary>
    public float Emission { get; set; }

    /// <summary>Unlit materials ignore the sun and fog (sky, UI-like markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// A see-through material (alpha below one) that adds its light to what is behind it instead of covering
    /// it: pools of lamplight, headlight beams.
    /// </summary>
    public bool Additive { get; set; }

    /// <summary>
    /// A see-through material that looks the same whichever of two overlapping copies is drawn first (a soft
    /// dark shadow on the ground): its copies are drawn together, before the see-through things that need
    /// sorting, instead of one by one.
    /// </summary>
    public bool OrderFree { get; set; }
}
