namespace Brimhollow;

/// <summary>What happens to a car far from every monitored transform (calculation mode 3).</summary>
public enum ActionWhenFar
{
    /// <summary>Its rigid body is parked at the manager's despawn position, deep under the map.</summary>
    MoveInactiveUnderground = 0,
    /// <summary>The car stays where it is, frozen; no object is deactivated.</summary>
    DisableObject = 1,
}
