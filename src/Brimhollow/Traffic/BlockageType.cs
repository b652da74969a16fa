namespace Brimhollow;

/// <summary>Result of a look-ahead along a lane.</summary>
public enum BlockageType
{
    /// <summary>The player is in the lane ahead, or the vehicle ahead is itself held up by the player.</summary>
    Player = 0,
    /// <summary>Another traffic vehicle is in the way.</summary>
    AI = 1,
    /// <summary>Declared for sirens; nothing produces it yet.</summary>
    PlayerSiren = 2,
    /// <summary>The way is clear.</summary>
    None = 3,
}
