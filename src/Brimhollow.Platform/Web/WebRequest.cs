namespace Brimhollow.Platform;

/// <summary>
/// One transfer, as the game sees it. Its fields change only on the main thread, at the point of the
/// frame where <see cref="WebRequests"/> hands over completions, so a routine can wait on
/// <see cref="IsDone"/> and read the result without locks.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }
    public WebRequestKind Kind { get; }

    /// <summary>Main thread: the transfer has ended, well or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why it failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>The URL named a local file (file://) rather than a server.</summary>
    public bool IsLocalFile { get; internal set; }

    public byte[]? Bytes { get; private set; }
    public string? Text { get; private set; }
    public Texture? Texture { get; private set; }

    internal void Complete(byte[]? bytes, string? text, Texture? texture, string? error)
    {
        Bytes = bytes;
        Text = text;
        Texture = texture;
        Error = error;
        IsDone = true;
    }
}
