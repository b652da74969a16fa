using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

/// <summary>
/// A collision shape on a scene object. It joins the physics world while it is enabled and its object
/// active, moves with the nearest rigid body on its object or above it (compound shapes), and is static
/// when there is none. Ray and sphere casts test the layer of its object.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports enter, stay and exit instead of colliding; casts ignore it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidBody => InWorld ? Owner : SceneObject.GetComponentInParent<RigidBody>();

    /// <summary>World-space bounds of the shape as last placed by the physics world (empty when not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, JitterMath.V(b.Min));
                max = Vector3.Max(max, JitterMath.V(b.Max));
            }
            return (min, max);
        }
    }

    // State kept by the physics world.
    internal bool InWorld;

    /// <summary>Pairs of the physics world's contact and trigger records this collider is in: none lets its removal skip the search.</summary>
    internal int TouchPairs, TriggerPairs;
    internal RigidBody? Owner;
    internal JBody? StaticBody;
    internal List<RigidBodyShape> Shapes = new();
    /// <summary>
    /// The shapes this collider had on its body when it was last switched off, with the place in the body's frame
    /// they were built for. Street furniture switches its collider off while out of sight and on again as the
    /// camera passes: it joins with the same shapes rather than new ones each time (no garbage in steady state).
    /// </summary>
    internal List<RigidBodyShape> KeptShapes = new();
    internal RigidBody? KeptOwner;
    internal Vector3 KeptPosition, KeptScale;
    internal Quaternion KeptRotation;
    internal int PlacedVersion;
    internal Vector3 PlacedScale;
    /// <summary>Whether the shapes were placed as a trigger (a change of <see cref="IsTrigger"/> places them again).</summary>
    internal bool PlacedAsTrigger;
    /// <summary>Place of a static collider in the world's list of statics: later placements have higher numbers.</summary>
    internal int StaticOrder;
    /// <summary>A static collider whose transform moved, waiting for the next step to follow it.</summary>
    internal bool MoveQueued;

    /// <summary>The library body the shapes sit on (the owner's or this collider's own static body).</summary>
    internal JBody? Body => Owner?.Body ?? StaticBody;

    /// <summary>A copy starts outside the world whatever the original's state; it joins when it is enabled.</summary>
    public override void OnCopied(Component original, CopyMap map)
    {
        InWorld = false;
        Owner = null;
        StaticBody = null;
        Shapes = new List<RigidBodyShape>();
        KeptShapes = new List<RigidBodyShape>();
        KeptOwner = null;
    }

    protected void ShapeChanged()
    {
        KeptShapes.Clear();
        KeptOwner = null;
        if (InWorld) Scene.Physics.Rebuild(this);
    }

    public override void OnEnabled() => Scene.Physics.Register(this);
    public override void OnDisabled() => Scene.Physics.Unregister(this);
    public override void OnDestroyed() => Scene.Physics.Unregister(this);

    /// <summary>
    /// Builds the library shapes in the body's frame. <paramref name="relPos"/> and <paramref name="relRot"/> place this
    /// object's origin in that frame; <paramref name="scale"/> is the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool isStatic, List<RigidBodyShape> output);

    /// <summary>Places a primitive built around the local origin at the collider's centre inside the body frame.</summary>
    internal void AddPlaced(RigidBodyShape shape, Vector3 relPos, Quaternion relRot, Vector3 scale, Quaternion shapeRot, List<RigidBodyShape> output)
    {
        var pos = relPos + Vector3.Transform(Center * scale, relRot);
        var rot = relRot * shapeRot;
        if (pos.LengthSquared() < 1e-12f && JitterMath.IsIdentity(rot)) output.Add(shape);
        else output.Add(new TransformedShape(shape, JitterMath.J(pos), JitterMath.Matrix(rot)));
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
