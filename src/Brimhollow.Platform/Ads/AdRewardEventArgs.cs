namespace Brimhollow.Platform;

/// <summary>A rewarded video watched to its reward point: the reward the ad unit names.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
