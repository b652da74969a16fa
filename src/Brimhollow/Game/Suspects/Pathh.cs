using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A suspect car's loop: every active transform below this object, depth first in hierarchy order, is a
/// waypoint (the path's own transform is not one). The loop closes from the last waypoint back to the first.
/// </summary>
public sealed class Pathh : Component
{
    /// <summary>Colour the loop is drawn in where a view draws it.</summary>
    public Color lineColor = new(1f, 0.2f, 0.2f);

    /// <summary>The waypoints as last collected.</summary>
    public List<Transform> nodes = new();

    /// <summary>Collects the waypoints into <see cref="nodes"/> and returns them.</summary>
    public List<Transform> CollectNodes()
    {
        nodes.Clear();
        CollectNodes(Transform, nodes);
        return nodes;
    }

    /// <summary>Every active transform below <paramref name="root"/>, depth first, in hierarchy order.</summary>
    public static void CollectNodes(Transform root, List<Transform> into)
    {
        foreach (var child in root.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            into.Add(child);
            CollectNodes(child, into);
        }
    }
}
