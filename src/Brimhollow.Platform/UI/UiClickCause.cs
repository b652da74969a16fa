namespace Brimhollow.Platform;

/// <summary>How a button was pressed.</summary>
public enum UiClickCause : byte
{
    /// <summary>The mouse clicked it.</summary>
    Pointer,
    /// <summary>One of its keys or pad buttons went down.</summary>
    Shortcut,
    /// <summary>Code pressed it by name (a test, the self-play, --click).</summary>
    ByName,
}
