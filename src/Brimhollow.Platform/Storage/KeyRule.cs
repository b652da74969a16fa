namespace Brimhollow.Platform;

/// <summary>The type and range a saved key must hold to be used.</summary>
internal readonly record struct KeyRule(StoredKind Kind, double Min, double Max);
