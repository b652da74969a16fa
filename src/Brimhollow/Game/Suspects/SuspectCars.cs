namespace Brimhollow;

/// <summary>
/// Where the suspect cars of missions 7 and 10 are found. A mission that needs a suspect car is
/// only offered while its car is registered, so nobody can accept a mission that cannot be played.
/// </summary>
public static class SuspectCars
{
    /// <summary>The car mission 7 follows.</summary>
    public static ISuspectCar? Follow { get; set; }

    /// <summary>The car mission 10 destroys.</summary>
    public static ISuspectCar? Target { get; set; }

    /// <summary>The suspect car of mission <paramref name="number"/> (7 or 10), or null.</summary>
    public static ISuspectCar? For(int number) => number switch
    {
        7 => Live(Follow),
        10 => Live(Target),
        _ => null,
    };

    /// <summary>Whether mission <paramref name="number"/> can be played now.</summary>
    public static bool IsPlayable(int number)
    {
        var m = MissionCatalogue.ByNumber(number);
        return m != null && (!m.NeedsSuspectCar || For(number) != null);
    }

    private static ISuspectCar? Live(ISuspectCar? c) => c?.Car is { IsDestroyed: false } ? c : null;
}
