using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The target car's health as a bar floating above it in the world: a dark track and a fill that shrinks
/// from the left and takes the health colour (green, yellow, red). It is made of ordinary meshes, so
/// every host that draws the scene draws it; it turns to face the camera after the car has moved.
/// </summary>
public sealed class HealthBarAbove : Component
{
    /// <summary>Height of the bar's middle above the car's origin, world units.</summary>
    public float Height = 2.4f;
    public float Width = 2.2f;
    public float Thickness = 0.28f;

    public CarHealth? Health;
    public Transform? Car;

    private Transform? _fill;
    private Material? _fillMaterial;
    private Camera? _camera;
    private int _lookForCamera;

    /// <summary>The fill's share of the full width, 0 … 1, as last drawn.</summary>
    public float Shown { get; private set; } = 1f;

    public override void OnCreate()
    {
        var track = Scene.CreateObject("HealthTrack", SceneObject);
        track.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Box(new Vector3(Width + 0.12f, Thickness + 0.12f, 0.05f));
            r.Material = new Material(new Color(0.05f, 0.05f, 0.06f, 0.9f)) { Name = "health bar", Unlit = true };
        });
        var fill = Scene.CreateObject("HealthFill", SceneObject);
        _fillMaterial = new Material(CarHealth.Green) { Name = "health fill", Unlit = true, Emission = 0.6f };
        fill.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(1f, Thickness, 0.08f)); r.Material = _fillMaterial; });
        _fill = fill.Transform;
        Draw(1f, CarHealth.Green);
    }

    public override void OnLateFrame()
    {
        var car = Car;
        if (car == null) return;
        Transform.Position = car.Position + Vector3.UnitY * Height;
        var cam = Camera();
        var look = cam != null ? Transform.Position - cam.Transform.Position : car.Forward;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(look));
        if (Health is { } h)
        {
            float v = Math.Clamp(h.Health / (float)CarHealth.Full, 0f, 1f);
            Draw(v, CarHealth.ColorFor(v));
        }
    }

    private void Draw(float v, Color color)
    {
        Shown = v;
        if (_fill == null || _fillMaterial == null) return;
        float w = MathF.Max(v * Width, 0.001f);
        _fill.LocalScale = new Vector3(w, 1f, 1f);
        // Shrinks toward the bar's left end as seen by the camera (which looks along the bar's +z).
        _fill.LocalPosition = new Vector3(-Width * 0.5f + w * 0.5f, 0f, -0.03f);
        _fill.SceneObject.SetActive(v > 0f);
        _fillMaterial.Color = color;
    }

    // Looking the camera up walks every component: done again only when the one held has gone.
    private Camera? Camera()
    {
        if (_camera is { IsActiveAndEnabled: true }) return _camera;
        if (--_lookForCamera > 0) return null;
        _lookForCamera = 30;
        return _camera = Platform.Camera.Main(Scene);
    }
}
