namespace Brimhollow;

/// <summary>What a control does, by the colour players learn to read: go, stop, or neutral.</summary>
public enum ButtonStyle
{
    Neutral,
    Good,
    Danger,
}
