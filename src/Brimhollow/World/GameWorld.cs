using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>What <see cref="GameScene.Build"/> made: the city, the game-flow controller, the player-car templates.</summary>
public sealed record GameWorld(CityBuildResult City, canvas_handler Flow, IReadOnlyList<SceneObject> PlayerCarTemplates);
