namespace Brimhollow.Platform;

/// <summary>The one type a saved key holds.</summary>
public enum StoredKind : byte
{
    Int,
    Float,
    String,
}
