namespace Brimhollow.Platform;

/// <summary>
/// Draws the house ads the desktop stand-ins serve: the game fills the given area with UI elements of
/// its own (its cars, its features). Main thread.
/// </summary>
public interface IHouseAdArt
{
    /// <param name="area">The object to fill.</param>
    /// <param name="kind">Which ad is shown.</param>
    /// <param name="creative">How many ads of that kind were shown so far, so successive ads can differ.</param>
    void Draw(SceneObject area, HouseAdKind kind, int creative);
}
