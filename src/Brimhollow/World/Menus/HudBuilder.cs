/*
 * Lays out the driving screen under one root object and stores the gauges, texts and frames on the
 * game flow controller, which can then change them during play. Buttons are bound to controller
 * methods by name and to input actions. Elements needed only in some missions, such as the
 * countdown, counter, target health and instructions, are built now but start hidden. The root is
 * hidden as well, so nothing appears until it is activated.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The driving screen: fuel and extra-tank gauges with the double-fuel control, countdown and counter
/// frames, the instruction banner, coins, speed and distance, and the nitro, camera, reset and pause controls.
/// </summary>
public static class HudBuilder
{
    public static SceneObject Build(UiFactory f, SceneObject canvas)
    {
        var h = f.Handler;
        var hud = f.Group("GamePlay", canvas);

        // Fuel, top left.
        var fuel = f.Panel("FuelPanel1", hud, Vector2.Zero, new Vector2(200, 70), new Vector2(360, 112), UiTheme.HudPlate);
        h.FuelPanel1 = fuel;
        h.FillImgIcon = f.Image("FuelIcon", fuel, new Vector2(0f, 0f), new Vector2(36, 34), new Vector2(40, 40), UiTheme.Fuel, FillMethod.Vertical);
        f.Text("FuelCaption", fuel, "FUEL", UiTheme.Small, new Vector2(0f, 0f), new Vector2(100, 20), new Vector2(80, 24), TextAlign.Left, UiTheme.TextDim);
        h.fill_Image = f.Gauge("FuelGauge", fuel, new Vector2(0f, 0f), new Vector2(208, 44), new Vector2(270, 22), UiTheme.Fuel);
        h.extraFuelFillIconImg = f.Image("ExtraFuelIcon", fuel, new Vector2(0f, 0f), new Vector2(36, 84), new Vector2(30, 30), UiTheme.ExtraFuel, FillMethod.Vertical);
        h.extraFuelFillImg = f.Gauge("ExtraFuelGauge", fuel, new Vector2(0f, 0f), new Vector2(150, 84), new Vector2(150, 14), UiTheme.ExtraFuel);
        // The extra tank's gauge and icon both start empty; the main fuel gauge is left at the
        // fill the factory gives it.
        h.extraFuelFillImg.FillAmount = 0f;
        h.extraFuelFillIconImg.FillAmount = 0f;
        // Only the scene object is kept, which is enough to show or hide the control.
        h.VideoIconFor2xFuel = f.Button("VideoIconFor2xFuel", fuel, "2x fuel", nameof(canvas_handler.WatchVideoAdForFreeFuel),
            // Wide enough that the key's letter in the corner stays clear of the caption.
            new Vector2(1f, 1f), new Vector2(-60, -28), new Vector2(108, 36), fontSize: UiTheme.Small, action: InputAction.DoubleFuel).SceneObject;

        // Countdown and counter, top centre.
        var timer = f.Panel("TimerImage", hud, new Vector2(0.5f, 0f), new Vector2(-80, 46), new Vector2(150, 64), UiTheme.HudPlate, border: true);
        h.TimerImage = timer;
        // The countdown text is a sibling of its frame at the same position, not a child, and the
        // counter below is built the same way. Hiding a frame therefore leaves its text on screen,
        // which is why all four objects are switched off separately.
        h._text = f.Text("TimerText", hud, "03:00", UiTheme.HudFigure, new Vector2(0.5f, 0f), new Vector2(-80, 46), new Vector2(150, 64));
        // Centres at -80 and 80 with a width of 150 leave a gap of 10 between the two frames.
        var counter = f.Panel("Counter", hud, new Vector2(0.5f, 0f), new Vector2(80, 46), new Vector2(150, 64), UiTheme.HudPlate, border: true);
        h.Counter = counter;
        h._countertext = f.Text("CounterText", hud, "0/0", UiTheme.HudFigure, new Vector2(0.5f, 0f), new Vector2(80, 46), new Vector2(150, 64));
        timer.SetActive(false);
        counter.SetActive(false);
        h._text.SceneObject.SetActive(false);
        h._countertext.SceneObject.SetActive(false);

        // The target car's health in mission 10, under the countdown; shown while that car is in the city.
        var health = f.Panel("TargetHealth", hud, new Vector2(0.5f, 0f), new Vector2(0, 108), new Vector2(400, 40), UiTheme.HudPlate);
        f.Text("TargetHealthCaption", health, "SUSPECT", UiTheme.Small, new Vector2(0f, 0.5f), new Vector2(86, 0), new Vector2(96, 30), TextAlign.Left, UiTheme.TextDim);
        var swatch = f.Image("TargetHealthSwatch", health, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(16, 16), CarHealth.Green);
        // The slider starts full and in the same green as the swatch. It spans 140 to 392 across
        // the 400 wide plate, just clear of the caption, which ends at 134.
        var bar = f.Element("TargetHealthBar", health, new Vector2(1f, 0.5f), new Vector2(-134, 0), new Vector2(252, 18))
            .AddComponent<UiSlider>(s => { s.Value = 1f; s.Fill = CarHealth.Green; });
        // The component sits on the HUD root and not on the plate it controls, so hiding the plate
        // does not deactivate the component too.
        hud.AddComponent<TargetHealthHud>(t => { t.Plate = health; t.Bar = bar; t.Swatch = swatch; });
        health.SetActive(false);

        // Wide enough that the missions' instructions fit one line, clear of the fuel plate and the coins above it.
        var banner = f.Panel("InstructionsGamePlay", hud, new Vector2(0.5f, 0f), new Vector2(0, 164), new Vector2(900, 56), UiTheme.HudPlate);
        h.InstructionsGamePlay = banner;
        // Unlike the countdown text, this label is a child of its plate, so switching the banner
        // covers both.
        h.Instructions = f.Label("Instructions", banner, "", UiTheme.Body);
        banner.SetActive(false);

        // Coins, top right.
        var coins = f.Panel("Coins", hud, new Vector2(1f, 0f), new Vector2(-130, 46), new Vector2(220, 60), UiTheme.HudPlate);
        h.Coins = coins;
        f.Image("CoinIcon", coins, new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(32, 32), UiTheme.Coin, FillMethod.Radial360);
        h.Coin_Text = f.Text("Coin_Text", coins, "0", UiTheme.Heading, new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(140, 50), TextAlign.Right, UiTheme.Coin);

        // Speed and distance, bottom right.
        var gauges = f.Panel("SpeedPlate", hud, new Vector2(1f, 1f), new Vector2(-150, -80), new Vector2(260, 120), UiTheme.HudPlate);
        h.speed_text = f.Text("speed_text", gauges, "00", UiTheme.Title, new Vector2(0f, 0f), new Vector2(100, 44), new Vector2(170, 70), TextAlign.Right);
        f.Text("SpeedUnit", gauges, "km/h", UiTheme.Small, new Vector2(1f, 0f), new Vector2(-40, 54), new Vector2(70, 30), TextAlign.Left, UiTheme.TextDim);
        f.Text("DistanceCaption", gauges, "DIST", UiTheme.Small, new Vector2(0f, 1f), new Vector2(50, -26), new Vector2(70, 30), TextAlign.Left, UiTheme.TextDim);
        h.distanceCalculatorText = f.Text("distanceCalculatorText", gauges, "00.00", UiTheme.Body, new Vector2(1f, 1f), new Vector2(-80, -26), new Vector2(140, 32), TextAlign.Right);

        // Controls down the right edge, above the speed plate.
        var size = new Vector2(120, 52);
        // Offsets from this corner are negative to move up and left. Measured up from the bottom
        // edge, the camera control covers 354 to 406, reset 290 to 342 and nitro 196 to 280, while
        // the speed plate ends at 140. A taller button needs the ones above it moved.
        var right = new Vector2(1f, 1f);
        // Pause alone hangs from the top right corner, under the coins, so it keeps its distance
        // from them whatever the screen height.
        f.Button("PauseButton", hud, "Pause", nameof(canvas_handler.Pause_Resume), new Vector2(1f, 0f), new Vector2(-80, 112), size, fontSize: UiTheme.Small, action: InputAction.Pause);
        f.Button("CameraButton", hud, "Camera", nameof(canvas_handler.ChangeCamera), right, new Vector2(-80, -380), size, fontSize: UiTheme.Small, action: InputAction.Camera);
        f.Button("ResetButton", hud, "Reset", nameof(canvas_handler.ResetCar), right, new Vector2(-80, -316), size, fontSize: UiTheme.Small, action: InputAction.ResetCar);
        var nitro = f.Button("NitroButton", hud, "NITRO", nameof(canvas_handler.usenitrous), right, new Vector2(-80, -238), new Vector2(120, 84),
            style: ButtonStyle.Danger, fontSize: UiTheme.Body, action: InputAction.Nitro);
        nitro.SceneObject.AddComponent<ButtonNos>(); // held, it boosts every frame

        h.GamePlay = hud;
        // Hiding the root leaves the children's own states untouched, so when it is activated the
        // elements hidden above stay hidden until they are switched on themselves.
        hud.SetActive(false);
        return hud;
    }
}
