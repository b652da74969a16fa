namespace Brimhollow.Platform;

/// <summary>One placed line of a text: a run of the text's characters and where it is drawn, window pixels.</summary>
public readonly record struct TextLine(int Start, int Length, (float X, float Y, float W, float H) Rect);
