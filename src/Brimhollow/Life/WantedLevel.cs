namespace Brimhollow;

/// <summary>What the player did that the police care about.</summary>
public enum Offence
{
    StruckCar,
    WreckedCar,
    StruckPolice,
    KnockedDownWalker,
}

/// <summary>
/// The wanted level: 0 to 3 stars. Offences raise it; it falls a star at a time once the police have not seen
/// the player for <see cref="CoolOffSeconds"/>; being caught clears it. A small plain model: the HUD and the
/// police read it, tests read it. Times in seconds of game time.
/// </summary>
public sealed class WantedLevel
{
    public const int MaxStars = 3;
    /// <summary>Seconds out of the police's sight (once they have seen the player) that take one star away.</summary>
    public const float CoolOffSeconds = 15f;
    /// <summary>Minor offences (struck cars, walkers knocked down) that add a star beyond the first.</summary>
    public const int MinorOffencesPerStar = 3;

    public int Stars { get; private set; }
    /// <summary>Seconds since the police last saw the player (while wanted).</summary>
    public float OutOfSight { get; private set; }
    /// <summary>Minor offences since the last star they added.</summary>
    public int Minor { get; private set; }
    /// <summary>Offences since the scene began, for tests and figures.</summary>
    public int Offences { get; private set; }

    public void Commit(Offence what)
    {
        Offences++;
        OutOfSight = 0f;
        switch (what)
        {
            case Offence.WreckedCar:
            case Offence.StruckPolice:
                Raise(1);
                if (what == Offence.StruckPolice && Stars < 2) Raise(1);
                break;
            default:
                if (Stars == 0) { Raise(1); Minor = 0; break; }
                if (++Minor >= MinorOffencesPerStar) { Minor = 0; Raise(1); }
                break;
        }
    }

    private void Raise(int by) => Stars = Math.Min(MaxStars, Stars + by);

    /// <summary>Longest the police on their way hold the level before they have first seen the player: one that
    /// never finds the player's car must not keep the stars up for ever.</summary>
    public const float ResponseHoldSeconds = 45f;

    /// <summary>The police have seen the player since the level rose from nothing.</summary>
    public bool Sighted { get; private set; }
    private float _unsighted;

    /// <summary>
    /// One frame of the chase: seen keeps the level up; unseen long enough takes a star off. Out of sight counts
    /// from when the police lose the player, not from the offence: while they are still on their way
    /// (<paramref name="onTheWay"/>) and have not yet seen the player, a star would otherwise run out before the
    /// first police car even turned up.
    /// </summary>
    public void Tick(float dt, bool seen, bool onTheWay = false)
    {
        if (Stars == 0) { OutOfSight = 0f; Sighted = false; _unsighted = 0f; return; }
        if (seen) { OutOfSight = 0f; Sighted = true; return; }
        if (!Sighted && onTheWay && (_unsighted += dt) < ResponseHoldSeconds) { OutOfSight = 0f; return; }
        OutOfSight += dt;
        if (OutOfSight < CoolOffSeconds) return;
        OutOfSight = 0f;
        Stars--;
        Minor = 0;
    }

    /// <summary>Caught: the fine is paid and the slate is clean.</summary>
    public void Clear()
    {
        Stars = 0;
        Minor = 0;
        OutOfSight = 0f;
        Sighted = false;
        _unsighted = 0f;
    }
}
