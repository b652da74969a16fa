namespace Brimhollow.Platform;

/// <summary>Text drawn inside its object's <see cref="UiRect"/>.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Shrinks the text (down to half its size) when it would not fit the rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>The last placement of this text (see <see cref="UiSystem.PlaceText(UiText)"/>); not shared by copies.</summary>
    internal TextPlacement? Placement { get; set; }

    public override void OnCopied(Component original, CopyMap map) => Placement = null;
}
