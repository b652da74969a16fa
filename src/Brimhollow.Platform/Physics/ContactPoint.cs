using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>One contact of a collision: world point, normal pointing from the other collider to this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
