namespace Brimhollow;

/// <summary>Where the replay viewer looks from.</summary>
public enum ReplayCamera
{
    /// <summary>The driving camera as the player had it.</summary>
    Chase,
    /// <summary>Circling the car at a distance the viewer chooses.</summary>
    Orbit,
    /// <summary>A fixed camera by the road: the nearest one that sees the car.</summary>
    Street,
    /// <summary>Cuts between street cameras, low sweeps round the car and the chase view, a few seconds each.</summary>
    Cinematic,
}
