namespace Brimhollow.Platform;

/// <summary>The one type a saved key holds.</summary>
internal enum StoredKind : byte
{
    Int,
    Float,
    String,
}
