namespace Brimhollow.Platform;

/// <summary>What a request hands back: text (UTF-8), the raw bytes, or the bytes and their decoded image.</summary>
public enum WebRequestKind
{
    Text,
    Bytes,
    Texture,
}
