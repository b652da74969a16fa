namespace Brimhollow.Platform;

/// <summary>A trigger and the collider inside it, with the steps it was first and last seen overlapping.</summary>
internal sealed class TriggerPair
{
    public required Collider Trigger;
    public required Collider Other;
    public long FirstStep;
    public long LastStep;
}
