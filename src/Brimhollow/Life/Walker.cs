using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>One person of the pool: the figure in the scene and where it is on its walk. Made once, reused for ever.</summary>
public sealed class Walker
{
    public required SceneObject Object { get; init; }
    public required MeshRenderer Renderer { get; init; }
    public WalkerState State;
    /// <summary>Which of the figures it wears.</summary>
    public int Look;
    /// <summary>The piece of pavement it is on, and whether it walks it from its first point to its last.</summary>
    public int Piece = -1;
    public bool Forward;
    /// <summary>Metres walked along the piece.</summary>
    public float Along;
    /// <summary>Walking speed, metres a second.</summary>
    public float Speed;
    /// <summary>Metres to the right of the walk line it keeps to.</summary>
    public float Lane;
    public Vector3 Position;
    public float Yaw;
    /// <summary>Seconds into the walk cycle.</summary>
    public float Phase;
    /// <summary>Seconds left in the present state (waiting, fleeing, tumbling, lying, getting up).</summary>
    public float Timer;
    /// <summary>Seconds it has waited at the kerb for a gap.</summary>
    public float Waited;
    public Vector3 Velocity;
    /// <summary>The axis it tumbles about after a car knocked it down.</summary>
    public Vector3 TumbleAxis;
    /// <summary>Height of the pavement or road where the tumble began: where the walker comes down.</summary>
    public float TumbleGround = RoadMeshBuilder.CurbY;
    public float TumbleAngle;
    /// <summary>The crossing it is on or waiting at, or -1.</summary>
    public int Crossing = -1;
    /// <summary>Level of detail, as the traffic's: 0 nearest the player, 2 far.</summary>
    public int Mode;
    /// <summary>Seconds of movement not yet applied (far walkers move a few frames at a time).</summary>
    public float Pending;
    public int Pose;
    /// <summary>The segment of its piece's polyline it was last on, and the metres from the piece's first point to that segment's start.</summary>
    public int Seg;
    public float SegStart;
}

public enum WalkerState
{
    Idle,
    Walking,
    Waiting,
    Fleeing,
    Tumbling,
    Lying,
    GettingUp,
}
