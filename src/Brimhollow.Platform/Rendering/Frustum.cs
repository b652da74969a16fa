using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>A camera's view volume for culling bounding spheres; built once per frame.</summary>
public readonly struct Frustum
{
    private readonly Matrix4x4 _view;
    private readonly float _near, _far;
    private readonly float _cosX, _sinX, _cosY, _sinY;

    /// <param name="camera">The camera whose view volume this is.</param>
    /// <param name="aspect">Window width over height.</param>
    public Frustum(Camera camera, float aspect)
    {
        _view = camera.ViewMatrix();
        _near = camera.NearClip;
        _far = camera.FarClip;
        float halfY = MathF.Max(0.01f, camera.FieldOfView) * 0.5f * Mathf.Deg2Rad;
        float halfX = MathF.Atan(MathF.Tan(halfY) * MathF.Max(0.01f, aspect));
        _cosX = MathF.Cos(halfX); _sinX = MathF.Sin(halfX);
        _cosY = MathF.Cos(halfY); _sinY = MathF.Sin(halfY);
    }

    /// <summary>Whether a sphere (world centre, radius in world units) touches the view volume.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var v = Vector3.Transform(center, _view);
        if (v.Z + radius < _near || v.Z - radius > _far) return false;
        if (v.X * _cosX - v.Z * _sinX > radius) return false;
        if (-v.X * _cosX - v.Z * _sinX > radius) return false;
        if (v.Y * _cosY - v.Z * _sinY > radius) return false;
        if (-v.Y * _cosY - v.Z * _sinY > radius) return false;
        return true;
    }

    /// <summary>Whether a sphere (world centre, radius in world units) lies wholly inside the view volume.</summary>
    public bool Contains(Vector3 center, float radius)
    {
        var v = Vector3.Transform(center, _view);
        if (v.Z - radius < _near || v.Z + radius > _far) return false;
        if (v.X * _cosX - v.Z * _sinX > -radius) return false;
        if (-v.X * _cosX - v.Z * _sinX > -radius) return false;
        if (v.Y * _cosY - v.Z * _sinY > -radius) return false;
        if (-v.Y * _cosY - v.Z * _sinY > -radius) return false;
        return true;
    }
}
