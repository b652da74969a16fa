namespace Brimhollow;

/// <summary>The driving inputs of a traffic car's physical driver; speeds in miles per hour.</summary>
public class AICarInputs
{
    public float InputAcceleration;
    public float InputBrake;
    public float InputHorizontal;
    public float InputVertical;
    public float InputNitro;
    public bool IsHandbrakeActive;
    public float Speed;
    public float SpeedPercent;
    public float WantedRPM;
    public float RPMPercent;
    public float RaycastHorizontalAdjustment;
    public float RaycastSpeedAdjustment;
    public bool WantToReverse;
    public float WantToReverseTimer;
}
