namespace Brimhollow;

/// <summary>
/// The lights of one junction: two groups of arms take turns, each green, then amber, then a short all-red
/// before the other group's green. Times are seconds of game time; the clock starts at an offset so
/// neighbouring junctions do not all change at once.
/// </summary>
public sealed class TrafficSignal
{
    public const float GreenSeconds = 14f, AmberSeconds = 3f, AllRedSeconds = 2f;
    public const float CycleSeconds = 2f * (GreenSeconds + AmberSeconds + AllRedSeconds);

    public enum Light { Red, Amber, Green }

    public TrafficSignal(string junction, float offset)
    {
        Junction = junction;
        Time = offset % CycleSeconds;
    }

    /// <summary>Id of the junction the lights stand at.</summary>
    public string Junction { get; }

    /// <summary>Seconds into the cycle.</summary>
    public float Time { get; private set; }

    /// <summary>Moves the lights on by <paramref name="seconds"/> of game time; true when any light changed.</summary>
    public bool Tick(float seconds)
    {
        var before = (LightOf(0), LightOf(1));
        Time = (Time + seconds) % CycleSeconds;
        return before != (LightOf(0), LightOf(1));
    }

    /// <summary>What group 0 or 1 shows now.</summary>
    public Light LightOf(int group)
    {
        float t = Time - (group == 0 ? 0f : CycleSeconds * 0.5f);
        if (t < 0f) t += CycleSeconds;
        if (t < GreenSeconds) return Light.Green;
        if (t < GreenSeconds + AmberSeconds) return Light.Amber;
        return Light.Red;
    }

    /// <summary>Whether a car of <paramref name="group"/> may cross the stop line now (amber already holds it).</summary>
    public bool IsGreen(int group) => LightOf(group) == Light.Green;

    /// <summary>
    /// Seconds left for people to step over the arms of <paramref name="group"/>: while that group is held at red
    /// and the other group runs on green, the time to the end of that green; 0 at any other time (amber, the
    /// all-red, or the group's own green).
    /// </summary>
    public float WalkSecondsLeft(int group)
    {
        if (LightOf(group) != Light.Red) return 0f;
        float t = Time - (group == 0 ? CycleSeconds * 0.5f : 0f);
        if (t < 0f) t += CycleSeconds;
        return t < GreenSeconds ? GreenSeconds - t : 0f;
    }
}
