namespace Brimhollow;

/// <summary>The waypoint driver of mission 10's suspect car.</summary>
public sealed class CarEngine2 : WaypointDriver;
