namespace Brimhollow;

/// <summary>The waypoint driver of mission 7's suspect car.</summary>
public sealed class CarEngine : WaypointDriver;
