namespace Brimhollow.Platform;

/// <summary>
/// Sits between a car's controls and its driving model, once per physics step (main thread): what the
/// player or a driver program produced goes in, what the car drives on comes out.
/// </summary>
public interface IVehicleInputFilter
{
    /// <param name="car">The car about to drive this step.</param>
    /// <param name="playerInput">Whether the values came from the player's controls (the car treats a player's brake pedal differently).</param>
    /// <param name="vertical">Throttle minus brake in [-1, 1].</param>
    /// <param name="steer">Steering in [-1, 1].</param>
    /// <param name="handbrake">Whether the handbrake is held.</param>
    void Filter(VehicleController car, ref bool playerInput, ref float vertical, ref float steer, ref bool handbrake);
}
