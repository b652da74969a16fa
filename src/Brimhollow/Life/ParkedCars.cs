using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The parked cars of the city, placed along the kerbs and in the car parks' bays when the city is built. Every second it puts back the
/// struck ones the player has left far behind, and all of them when a drive starts.
/// </summary>
public sealed class ParkedCars : Component
{
    /// <summary>A struck car this far from the player (world units) goes back to its place.</summary>
    public const float PutBackDistance = 180f;
    /// <summary>Still cars within this distance of the player (world units) are solid; the rest stay out of the physics.</summary>
    public const float SolidDistance = 70f;

    public List<ParkedCar> Cars = new();
    public TrafficLaneManager? Traffic;
    /// <summary>The car parks whose bays some of them stand in.</summary>
    public IReadOnlyList<CarParkLayout> CarParks = [];
    private float _clock;
    private Transform? _player;

    public int Count => Cars.Count;

    public override void OnFrame()
    {
        _clock -= Clock.DeltaTime;
        if (_clock > 0f) return;
        _clock = 0.5f;
        var player = Traffic != null && Traffic.TrafficMonitoredTransforms.Count > 0 ? Traffic.TrafficMonitoredTransforms[0] : null;
        bool newDrive = player != _player;
        _player = player;
        foreach (var c in Cars)
        {
            if (!c.Struck)
            {
                // Checked twice a second at most: a car at 70 m needs more than that to reach one.
                c.SetNear(player != null && Vector3.DistanceSquared(player.Position, c.SpawnPosition) < SolidDistance * SolidDistance);
                continue;
            }
            if (newDrive || player == null || Vector3.DistanceSquared(player.Position, c.Transform.Position) > PutBackDistance * PutBackDistance)
                c.PutBack();
        }
    }
}
