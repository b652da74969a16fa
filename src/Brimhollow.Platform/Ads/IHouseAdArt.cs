namespace Brimhollow.Platform;

/// <summary>
/// Draws the house ads the desktop stand-ins serve: the game fills the given area with UI elements of
/// its own (its cars, its features). <paramref name="creative"/> counts the ads of that kind shown so far,
/// so successive ads can differ. Main thread.
/// </summary>
public interface IHouseAdArt
{
    void Draw(SceneObject area, HouseAdKind kind, int creative);
}
