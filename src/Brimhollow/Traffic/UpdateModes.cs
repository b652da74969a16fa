namespace Brimhollow;

/// <summary>In which engine step a piece of traffic work runs.</summary>
public enum UpdateModes
{
    EveryFrame = 0,
    EveryPhysicsStep = 1,
}
