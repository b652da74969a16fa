namespace Brimhollow;

/// <summary>
/// How the desktop ad stand-ins behave for one run (--ads). With <see cref="Fill"/> and <see cref="None"/>
/// the consent panel is skipped for the run as if answered with non-personalised ads, nothing saved.
/// </summary>
public enum AdsMode
{
    /// <summary>As the ad settings file says: load delays, fill rate, failures.</summary>
    Normal,
    /// <summary>Every load fills at once; videos last at most 10 s.</summary>
    Fill,
    /// <summary>No load ever fills: no ads at all.</summary>
    None,
}
