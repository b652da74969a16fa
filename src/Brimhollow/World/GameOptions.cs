namespace Brimhollow.World;

/// <summary>What the host tells the game scene when it builds it.</summary>
public sealed record GameOptions(string DataDir, bool Autopilot = false);
