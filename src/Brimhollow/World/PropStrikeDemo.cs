using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The "strike-lamp" and "strike-wall" views: starts a drive and, once the city is up, either sends the player's
/// car into the nearest lamp post at 45 km/h and stops game time while the lamp falls ("lamp"), or sets the car
/// facing away from the nearest building wall and reverses it into it, stopping once it has stood against the
/// wall a moment ("wall"), so a screenshot taken any frame later shows the moment.
/// </summary>
public sealed class PropStrikeDemo : Component
{
    public string Stage = "lamp";
    private float _t, _since;
    private bool _placed, _frozen;
    private UnfreezeOnCollision? _lamp;

    public override void OnFrame()
    {
        _t += Clock.DeltaTime;
        var flow = canvas_handler.instance;
        if (_t > 0.2f && flow != null && flow.Player == null && !_placed) flow.Play2();
        if (flow?.Player == null || _frozen || _t < 4f) return;
        var car = flow.Player.GetComponent<VehicleController>();
        var body = flow.Player.GetComponent<RigidBody>();
        if (car == null || body == null) return;
        if (!_placed)
        {
            _placed = Stage == "wall" ? PlaceAtWall(flow, car) : PlaceAtLamp(flow, car, body);
            return;
        }
        _since += Clock.DeltaTime;
        if (Stage == "wall")
        {
            car.UsePlayerInput = false;
            car.ExternalThrottle = _since < 3f ? -0.6f : 0f;
            if (_since > 4f) Freeze();
        }
        else if (_lamp is { HasTriggered: true } && _lamp.Transform.Up.Y < 0.35f) Freeze();
        else if (_since > 6f) Freeze();
    }

    private bool PlaceAtLamp(canvas_handler flow, VehicleController car, RigidBody body)
    {
        var at = flow.Player!.Transform.Position;
        _lamp = Scene.FindComponents<UnfreezeOnCollision>().Where(u => u.SceneObject.Name == "Lamp Post")
            .OrderBy(u => Vector3.Distance(u.SpawnPosition, at)).Skip(1).FirstOrDefault();
        if (_lamp == null) return false;
        var t = _lamp.Transform;
        // Along the pavement, the pole meeting the front corner, so the chase camera sees it go over.
        var along = t.Right;
        var start = _lamp.SpawnPosition + t.Forward * 0.8f - along * 14f;
        var dir = Vector3.Normalize(along with { Y = 0f });
        car.Place(start, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg);
        body.Velocity = dir * (45f / 3.6f);
        car.UsePlayerInput = false;
        car.ExternalThrottle = 0.3f;
        ChaseCamera.Instance?.SetTarget(flow.Player);
        Log.Message($"strike: {_lamp.SceneObject.Name} at {_lamp.SpawnPosition} from {start} at frame {Clock.FrameCount}");
        return true;
    }

    private bool PlaceAtWall(canvas_handler flow, VehicleController car)
    {
        var at = flow.Player!.Transform.Position;
        var hits = new List<Collider>();
        foreach (var b in Scene.FindComponents<BoxCollider>().Where(c => c.SceneObject.Name == "Building").OrderBy(c => Vector3.Distance(c.Transform.Position, at)))
        {
            var half = b.Size * 0.5f;
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var spot = b.Transform.Position + n * (MathF.Abs(Vector3.Dot(half, n)) + 4f);
                spot.Y = 0f;
                hits.Clear();
                Scene.Physics.OverlapBox(spot + Vector3.UnitY * 1.1f, new Vector3(1.1f, 0.7f, 2.6f), Quaternion.Identity, hits);
                if (!hits.All(c => c.IsTrigger || c.Transform.IsChildOf(flow.Player.Transform))) continue;
                car.Place(spot, MathF.Atan2(n.X, n.Z) * Mathf.Rad2Deg);
                ChaseCamera.Instance?.SetTarget(flow.Player);
                return true;
            }
        }
        return false;
    }

    private void Freeze()
    {
        _frozen = true;
        Clock.TimeScale = 0f;
        Log.Message($"strike view: stopped for the picture at frame {Clock.FrameCount}");
    }
}
