using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Sits on the givers' parent: a giver whose mission cannot be played yet (its suspect car is not in
/// the city) stays hidden, so nobody accepts a mission that cannot be won.
/// </summary>
public sealed class GiverAvailability : Component
{
    public override void OnEnabled() => Refresh();

    public override void OnFrame() => Refresh();

    public void Refresh()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            var m = MissionCatalogue.ByGiverName(o.Name);
            if (m == null || !m.NeedsSuspectCar) continue;
            bool playable = SuspectCars.IsPlayable(Scene, m.Number);
            if (o.ActiveSelf != playable) o.SetActive(playable);
        }
    }
}
