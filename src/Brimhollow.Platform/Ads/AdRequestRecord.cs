namespace Brimhollow.Platform;

/// <summary>One load the stand-ins were asked for: what kind, which unit, and the request's extras.</summary>
public sealed record AdRequestRecord(HouseAdKind Kind, string UnitId, IReadOnlyDictionary<string, string> Extras);
