using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>What <see cref="MissionBuilder"/> made: the givers' parent, the twelve mission objects, coins, pads, landmarks.</summary>
public sealed class MissionContent
{
    /// <summary>Parent of the giver volumes; the game flow's Missions object.</summary>
    public required SceneObject Givers { get; init; }
    public required SceneObject ObjectsRoot { get; init; }
    public List<SceneObject> GiverObjects { get; } = new();
    /// <summary>Index k is mission k + 1.</summary>
    public List<SceneObject> Objects { get; } = new();
    public List<RotateScript> Coins { get; } = new();
    public List<SceneObject> Landmarks { get; } = new();
    public int ItemCount { get; set; }
    public int FinishCount { get; set; }
    public int PadCount { get; set; }
}
