using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Where the suspect cars of missions 7 and 10 are found: the scene's single <see cref="StartCarAI"/> and
/// <see cref="StartCarAI2"/>. A mission that needs a suspect car is only offered while its car is
/// registered, so nobody can accept a mission that cannot be played.
/// </summary>
public static class SuspectCars
{
    /// <summary>The car mission 7 follows, in the current scene (the design's name; game code asks its own scene).</summary>
    public static ISuspectCar? Follow => global::Brimhollow.Platform.Scene.Current?.Single<StartCarAI>();

    /// <summary>The car mission 10 destroys, in the current scene (the design's name; game code asks its own scene).</summary>
    public static ISuspectCar? Target => global::Brimhollow.Platform.Scene.Current?.Single<StartCarAI2>();

    /// <summary>The registered suspect car of mission <paramref name="number"/> (7 or 10) in <paramref name="scene"/>, live or not.</summary>
    public static ISuspectCar? Registered(Scene scene, int number) => number switch
    {
        7 => scene.Single<StartCarAI>(),
        10 => scene.Single<StartCarAI2>(),
        _ => null,
    };

    /// <summary>The suspect car of mission <paramref name="number"/> (7 or 10) in <paramref name="scene"/>, or null.</summary>
    public static ISuspectCar? For(Scene scene, int number) => Live(Registered(scene, number));

    /// <summary>Whether mission <paramref name="number"/> can be played now in <paramref name="scene"/>.</summary>
    public static bool IsPlayable(Scene scene, int number)
    {
        var m = MissionCatalogue.ByNumber(number);
        return m != null && (!m.NeedsSuspectCar || For(scene, number) != null);
    }

    private static ISuspectCar? Live(ISuspectCar? c) => c?.Car is { IsDestroyed: false } ? c : null;
}
