namespace Brimhollow.Platform;

/// <summary>The gamepad's motors. A pad without motors, or no pad, simply feels nothing.</summary>
public interface IRumble
{
    /// <summary>
    /// Runs the heavy (low-frequency) and light (high-frequency) motors at <paramref name="heavy"/> and
    /// <paramref name="light"/> of full, 0 … 1, for <paramref name="seconds"/> seconds of real time.
    /// </summary>
    void Rumble(float heavy, float light, float seconds);
}
