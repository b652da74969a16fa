using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Sits on the driving screen: shows the target car's health plate while that car is in the city (its
/// mission running, the car not yet taken away) and keeps the bar in the health colour.
/// </summary>
public sealed class TargetHealthHud : Component
{
    public SceneObject? Plate;
    public UiSlider? Bar;
    /// <summary>The colour swatch the car's health writes (its fill colour); the bar takes it over.</summary>
    public UiImage? Swatch;

    public override void OnFrame()
    {
        var car = SuspectCars.Registered(Scene, 10)?.Car;
        bool show = car != null && car.ActiveInHierarchy;
        if (Plate != null && Plate.ActiveSelf != show) Plate.SetActive(show);
        if (show && Bar != null && Swatch != null) Bar.Fill = Swatch.Color;
    }
}
