namespace Brimhollow.Platform;

/// <summary>What the player can do with a key or a pad button; <see cref="InputBindings"/> says which ones.</summary>
public enum InputAction
{
    Accelerate,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Nitro,
    Camera,
    ResetCar,
    Pause,
    MapSize,
    PreviousCar,
    NextCar,
    Accept,
    Decline,
    Back,
    Garage,
    Menu,
    Quit,
    ConfirmQuit,
    WatchVideo,
    DoubleFuel,
    Fullscreen,
    RetryMission,
    MapZoomIn,
    MapZoomOut,
}
