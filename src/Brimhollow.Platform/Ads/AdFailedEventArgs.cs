namespace Brimhollow.Platform;

/// <summary>A load that came back without an ad, with the ad service's reason.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
