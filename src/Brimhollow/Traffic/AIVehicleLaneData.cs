namespace Brimhollow;

/// <summary>
/// The place of one vehicle on one lane. A vehicle passing into another lane gets a new record there.
/// </summary>
public class AIVehicleLaneData
{
    /// <summary>Index of the vehicle in the manager's car list.</summary>
    public int VehicleID;
    /// <summary>Curve parameter along the lane, 0 at the start and 1 at the end (not arc length).</summary>
    public float VehicleProgress;
    /// <summary>Rail speed as a fraction of full speed; at 1 the vehicle covers 15 units of lane length per second.</summary>
    public float VehicleSpeed;
    /// <summary>Level of detail, 0 (near) to 3 (far); 4 between spawn and the first classification.</summary>
    public int CalculationMode;
    /// <summary>Seconds until the next blockage look-ahead.</summary>
    public float TimeUntilNextProgressCheck;
    /// <summary>Seconds until the calculation mode is next re-evaluated.</summary>
    public float TimeUntilNextDistanceCheck;
    /// <summary>Seconds until this vehicle may sound its horn again.</summary>
    public float TimeUntilHornCanBeUsedAgain;
    public BlockageType LastBlockageReason;

    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed, int InCalculationMode)
    {
        LastBlockageReason = BlockageType.None;
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
        CalculationMode = InCalculationMode;
    }
}
