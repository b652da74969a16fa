namespace Brimhollow.Platform;

public enum ForceMode
{
    /// <summary>Continuous force (newtons), spread over the step, mass counts.</summary>
    Force,
    /// <summary>Continuous acceleration, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse, mass counts.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
}
