using System.Numerics;

namespace Brimhollow;

/// <summary>One straight piece of road for the minimap: ends on the ground plane (world x, z) and width, world units.</summary>
public readonly record struct MinimapRoad(Vector2 From, Vector2 To, float Width);
