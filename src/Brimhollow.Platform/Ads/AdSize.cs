namespace Brimhollow.Platform;

/// <summary>
/// A banner's size in reference pixels (1280x720 screen). <see cref="SmartBanner"/> takes the screen's
/// width and a height the ad service picks from the screen's height.
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize FullBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize SmartBanner = new(-1, -1);

    public bool IsSmart => Width < 0 || Height < 0;

    /// <summary>The size on a screen of this many reference pixels: smart banners fill the width, 32, 50 or 90 high.</summary>
    public (int Width, int Height) On(float screenWidth, float screenHeight)
    {
        if (!IsSmart) return (Width, Height);
        int h = screenHeight <= 400f ? 32 : screenHeight <= 720f ? 50 : 90;
        return ((int)screenWidth, h);
    }
}
