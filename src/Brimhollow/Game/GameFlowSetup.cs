using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// What the world authors for the game flow: car templates and their garage models and prices, the
/// spawn point, the garage set, the cameras, the mission objects, and the settings of the store pages.
/// Anything left out is made as an empty stand-in, so the flow runs in a bare test scene too.
/// </summary>
public sealed class GameFlowSetup
{
    /// <summary>Playable car templates, one per car number (root with a <see cref="VehicleController"/> and rigid body).</summary>
    public IReadOnlyList<SceneObject> CarTemplates { get; init; } = [];

    /// <summary>Garage display models, same numbering; made from the templates' names when absent.</summary>
    public IReadOnlyList<SceneObject> DisplayCars { get; init; } = [];

    /// <summary>Price in coins of each car, same numbering.</summary>
    public IReadOnlyList<int> Prices { get; init; } = [];

    /// <summary>Car names shown in the garage, same numbering.</summary>
    public IReadOnlyList<string> CarNames { get; init; } = [];
    /// <summary>Per car, its measured handling as the garage shows it; same numbering as the templates.</summary>
    public IReadOnlyList<string> CarStats { get; init; } = [];

    /// <summary>Where a new player car is created.</summary>
    public SceneObject? SpawnPoint { get; init; }

    public SceneObject? GarageSet { get; init; }
    /// <summary>The view that turns slowly about <see cref="GaragePivot"/> (the garage turntable).</summary>
    public SceneObject? GarageView { get; init; }
    public SceneObject? GaragePivot { get; init; }

    /// <summary>Carries the chase camera and the effects channel.</summary>
    public SceneObject? MainCamera { get; init; }
    /// <summary>The driving camera component (on its object) and the garage camera component.</summary>
    public Component? DrivingCamera { get; init; }
    public Component? GarageCamera { get; init; }

    /// <summary>The object the traffic manager watches; made when absent.</summary>
    public SceneObject? TrafficAnchor { get; init; }
    public IReadOnlyList<SceneObject> RespawnPoints { get; init; } = [];

    /// <summary>Parent of the mission givers ("Mission1" … "Mission12"); made when absent.</summary>
    public SceneObject? Missions { get; init; }
    /// <summary>The twelve mission objects; index k is mission k + 1.</summary>
    public IReadOnlyList<SceneObject?> MissionObjects { get; init; } = [];
    public SceneObject? NitroSound { get; init; }
    public SceneObject? ContactParticles { get; init; }
    public SoundChannel? Music { get; init; }

    /// <summary>The car step of the watched-videos goal (the goal shown is ten times this).</summary>
    public int CurrentPlayerSelected { get; init; } = 3;

    /// <summary>For lock level i (1 … 6), the car whose buy control it covers; -1 for none. Index 0 is never shown.</summary>
    public IReadOnlyList<int> LockedCars { get; init; } = [];

    public string StorePageUrl { get; init; } = "";
    public string DeveloperPageUrl { get; init; } = "";
    public string VideoAdGameId { get; init; } = "";
    public bool VideoAdTestMode { get; init; }
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The ads (manager, services, consent panel); a game flow without them shows no ad.</summary>
    public Brimhollow.AdSetup? Ads { get; init; }

    /// <summary>The road network for the minimap, and the corners of the world it covers (x, z).</summary>
    public IReadOnlyList<MinimapRoad> MinimapRoads { get; init; } = [];
    /// <summary>The city's map image, painted once; its corners are <see cref="WorldMin"/> and <see cref="WorldMax"/>. Without one the roads are drawn as lines.</summary>
    public Texture? MapTexture { get; init; }
    /// <summary>Street names and where the large map writes them (world x, z).</summary>
    public IReadOnlyList<(string Name, Vector2 At)> StreetLabels { get; init; } = [];
    /// <summary>Landmarks and the garage: name, place (world x, z) and marker colour.</summary>
    public IReadOnlyList<(string Name, Vector2 At, Color Color)> Places { get; init; } = [];
    /// <summary>Where along the roads each street name holds, for the HUD's street label.</summary>
    public StreetIndex? Streets { get; init; }
    public Vector2 WorldMin { get; init; } = new(-500, -500);
    public Vector2 WorldMax { get; init; } = new(500, 500);
}
