namespace Brimhollow.Platform;

/// <summary>Which wheels the engine drives.</summary>
public enum VehicleDrive
{
    AllWheels,
    FrontWheels,
    RearWheels,
}
