namespace Brimhollow.Platform;

/// <summary>A stand-in when no font can be read: every character is 0.55 of the size wide.</summary>
public sealed class RoughTextMeasurer : ITextMeasurer
{
    public static readonly RoughTextMeasurer Instance = new();

    public float Advance(char c, float size) => size * 0.55f;

    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
        => text.IsEmpty ? 0f : text.Length * size * 0.55f + spacing * (text.Length - 1);
}
