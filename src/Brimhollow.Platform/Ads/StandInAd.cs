namespace Brimhollow.Platform;

/// <summary>What every desktop stand-in ad shares: a load that takes its time and then fills or fails.</summary>
internal abstract class StandInAd(DesktopAdPlatform platform)
{
    protected DesktopAdPlatform Platform { get; } = platform;
    private double _due = double.NaN;

    /// <summary>A load is under way.</summary>
    public bool Loading => !double.IsNaN(_due);

    protected void BeginLoad(float seconds) => _due = Platform.Now + Math.Max(0f, seconds);

    protected void CancelLoad() => _due = double.NaN;

    /// <summary>Main thread, at the platform's fixed point of the frame.</summary>
    public void Advance(double now)
    {
        if (!Loading || now < _due) return;
        _due = double.NaN;
        if (Platform.DrawFill()) OnFilled();
        else OnNoFill(Platform.Settings.FailEveryLoad ? "Every load fails (test setting)" : "No fill");
    }

    protected abstract void OnFilled();
    protected abstract void OnNoFill(string message);
}
