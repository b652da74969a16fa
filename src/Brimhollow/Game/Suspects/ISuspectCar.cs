using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A scripted suspect car of mission 7 (followed) or mission 10 (rammed to destruction), as the
/// missions see it. The cars register themselves in <see cref="SuspectCars"/> when they are created.
/// </summary>
public interface ISuspectCar
{
    /// <summary>The car's object; its distance to the player is what mission 7 watches.</summary>
    SceneObject? Car { get; }

    /// <summary>Starts, or keeps, the car driving its route.</summary>
    void StartDriving();

    /// <summary>Puts the car back at the start of its route, standing, at full health.</summary>
    void ResetCar();
}
