/*
 * Builds the garage screen and the purchase dialog, and stores their changeable parts on the game
 * flow controller, whose methods the buttons call by name. Seven lock overlays are laid over the
 * buy control and handed to a GarageLocks component together with the table of cars they lock.
 * That table comes from the setup where it has entries and is otherwise worked out from the number
 * of cars. The dialog hangs on the canvas and not on the garage panel, so showing or hiding one
 * does not switch the other.
 */
using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The garage panel over the turntable: coin balance, car name and price, browse, buy and drive
/// controls, the lock overlays over the buy control, and the watched-videos progress.
/// </summary>
public static class GarageMenuBuilder
{
    /// <summary>
    /// Sets the length of the lock arrays, with levels 0 to 6. Level 0 never locks a car, which
    /// leaves six that can; DefaultLockedCar has that 6 written into its sum, so change both
    /// together.
    /// </summary>
    public const int LockLevels = 7;

    public static SceneObject Build(UiFactory f, SceneObject canvas, GameFlowSetup setup)
    {
        var h = f.Handler;
        var panel = f.Group("VehicleSelectionPanel", canvas);

        var top = f.Panel("TopBar", panel, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(1240, 72), UiTheme.HudPlate);
        // Replaces the fixed 1240 width given above with anchors from the left to the right edge,
        // so the bar follows the canvas width.
        top.GetComponent<UiRect>()!.Stretch(Vector2.Zero, new Vector2(1f, 0f), 20, 8, 20, -80);
        f.Button("MenuButton", top, "Menu", nameof(canvas_handler.ShowMainMenu), new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(150, 52), fontSize: UiTheme.Small, action: InputAction.Menu);
        f.Text("GarageTitle", top, "GARAGE", UiTheme.Heading, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 56), color: UiTheme.Accent);
        f.Image("CoinIcon", top, new Vector2(1f, 0.5f), new Vector2(-245, 0), new Vector2(34, 34), UiTheme.Coin, FillMethod.Radial360);
        h.TotalScore = f.Text("TotalScore", top, "0", UiTheme.Heading, new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(200, 56), TextAlign.Left, UiTheme.Coin);

        h.CarName = f.Text("CarName", panel, "", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(700, 52));
        h.CarNames = [.. setup.CarNames];
        var stats = f.Panel("CarStatsPlate", panel, new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(760, 38), UiTheme.HudPlate);
        h.CarStats = f.Text("CarStats", stats, "", UiTheme.Small, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 32), color: UiTheme.Text);
        h.CarStatLines = [.. setup.CarStats];

        var mid = new Vector2(0f, 0.5f);
        h.PrevButton = f.Button("PrevButton", panel, "<", nameof(canvas_handler.PrevCar), mid, new Vector2(80, 0), new Vector2(96, 96), fontSize: UiTheme.Title, action: InputAction.PreviousCar).SceneObject;
        h.NextButton = f.Button("NextButton", panel, ">", nameof(canvas_handler.NextCar), new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(96, 96), fontSize: UiTheme.Title, action: InputAction.NextCar).SceneObject;

        var bottom = new Vector2(0.5f, 1f);
        // The bottom row stands clear of the ad banner's strip along the bottom edge.
        var price = f.Panel("PricePlate", panel, bottom, new Vector2(0, -182), new Vector2(300, 56), UiTheme.HudPlate);
        f.Text("PriceCaption", price, "Price", UiTheme.Small, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(100, 40), color: UiTheme.TextDim);
        h.CarValue = f.Text("CarValue", price, "0", UiTheme.Body, new Vector2(1f, 0.5f), new Vector2(-95, 0), new Vector2(170, 40), TextAlign.Right, UiTheme.Coin);

        var notice = f.Panel("GarageNoticePlate", panel, bottom, new Vector2(0, -232), new Vector2(560, 36), UiTheme.HudPlate);
        h.GarageNotice = f.Text("GarageNotice", notice, "", UiTheme.Small, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 30), color: UiTheme.Danger);
        // The controller receives the text but the plate around it is what gets hidden, so a
        // message becomes visible only once the plate is active.
        notice.SetActive(false);

        var buy = f.Button("BuyBtn", panel, "BUY", nameof(canvas_handler.BuyCar), bottom, new Vector2(0, -102), style: ButtonStyle.Good, fontSize: UiTheme.Heading, action: InputAction.Accept);
        h.BuyBtn = buy.SceneObject;
        // DRIVE sits exactly where BUY does and answers to the same Accept action, so the two are
        // meant to be shown one at a time. Both are still active when this method ends.
        h.SelectBtn = f.Button("SelectBtn", panel, "DRIVE", nameof(canvas_handler.SelectCar), bottom, new Vector2(0, -102), style: ButtonStyle.Good, fontSize: UiTheme.Heading, action: InputAction.Accept).SceneObject;

        // One overlay per unlock level; its badge covers the buy control while the locked car is shown.
        var locks = new SceneObject[LockLevels];
        // The arrays for locks, progress, conditions and locked cars run in parallel: index i
        // means the same unlock level in each, so they must keep one length and order.
        var progress = new UiText[LockLevels];
        var conditions = new UiText[LockLevels];
        for (int i = 0; i < LockLevels; i++)
        {
            // At 420 by 104, centred 110 above the bottom edge, the overlay lies over the buy
            // control centred at 102. The invariant culture keeps the names Lock0 to Lock6 the
            // same under any regional settings.
            var lockObject = f.Element("Lock" + i.ToString(CultureInfo.InvariantCulture), panel, bottom, new Vector2(0, -110), new Vector2(420, 104));
            lockObject.GetComponent<UiRect>()!.DrawOrder = 10;
            var badge = f.Group("Badge", lockObject);
            badge.AddComponent<UiPanel>(p => { p.Color = UiTheme.Locked; p.Border = UiTheme.DialogBorder; p.Roundness = 0.12f; });
            f.Text("Caption", badge, "LOCKED", UiTheme.Body, new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(400, 32), color: UiTheme.Accent);
            // Calling StillNeeded with zeros gives the badge a condition to show from the start,
            // while the progress line begins empty.
            conditions[i] = f.Text("Condition", badge, GarageLocks.StillNeeded(i, 0f, 0), UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(410, 28), color: UiTheme.Text);
            progress[i] = f.Text("Progress", badge, "", UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(410, 28), color: UiTheme.TextDim);
            locks[i] = lockObject;
        }
        h.Locks = locks;
        var lockView = panel.AddComponent<GarageLocks>(g =>
        {
            g.Locks = locks;
            g.Progress = progress;
            g.Conditions = conditions;
            g.LockedCars = LockedCars(setup);
            // The view gets the button itself, whereas the controller's BuyBtn holds only the
            // button's scene object.
            g.Buy = buy;
            g.Flow = h;
        });
        h.LockView = lockView;

        var videos = f.Panel("VideoProgress", panel, new Vector2(1f, 1f), new Vector2(-190, -100), new Vector2(340, 160), UiTheme.HudPlate);
        f.Text("VideoCaption", videos, "Videos watched", UiTheme.Small, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(320, 30), color: UiTheme.TextDim);
        h.VideosWatched = f.Text("VideosWatched", videos, "0/00", UiTheme.Body, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(320, 34));
        h.VideosFillImg = f.Gauge("VideosBar", videos, new Vector2(0.5f, 0f), new Vector2(0, 78), new Vector2(300, 16), UiTheme.ExtraFuel);
        f.Button("FreeCarVideo", videos, "Watch video", nameof(canvas_handler.WatchVideoAdForFreeCar), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(220, 40), fontSize: UiTheme.Small, action: InputAction.WatchVideo);

        // Coins are spent only after a second word: the price and what is left after, over everything else.
        var (confirm, confirmBox) = PanelsBuilder.Dialog(f, canvas, "BuyConfirmPanel", "BUY THIS CAR?", new Vector2(640, 300));
        // The dialog's Buy button uses the same Accept action as BUY and DRIVE on the panel
        // beneath, so the modal flag should stay.
        confirm.GetComponent<UiPanel>()!.Modal = true;
        PanelsBuilder.Front(confirm, 45);
        h.BuyConfirmText = f.Text("BuyConfirmText", confirmBox, "", UiTheme.Body, new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(600, 80));
        f.Button("ConfirmBuyButton", confirmBox, "Buy", nameof(canvas_handler.ConfirmBuy), new Vector2(0.5f, 1f), new Vector2(-140, -60), new Vector2(240, 64), ButtonStyle.Good, action: InputAction.Accept);
        f.Button("CancelBuyButton", confirmBox, "Cancel", nameof(canvas_handler.CancelBuy), new Vector2(0.5f, 1f), new Vector2(140, -60), new Vector2(240, 64), ButtonStyle.Danger, action: InputAction.Decline);
        confirm.SetActive(false);
        h.BuyConfirmPanel = confirm;

        h.VehicleSelectionPanel = panel;
        return panel;
    }

    /// <summary>
    /// Gives the car index locked by each level, with -1 for none. Entries in the setup win, and
    /// the remaining levels use the default. The larger of the template and display counts is
    /// taken, so either list alone is enough to place the locks.
    /// </summary>
    private static int[] LockedCars(GameFlowSetup setup)
    {
        var cars = new int[LockLevels];
        for (int i = 0; i < LockLevels; i++)
        {
            // With ten cars and three entries in the setup, levels 1 and 2 come from the setup and
            // levels 3 to 6 default to cars 6, 7, 8 and 9.
            if (i < setup.LockedCars.Count) cars[i] = setup.LockedCars[i];
            else cars[i] = i == 0 ? -1 : DefaultLockedCar(i, Math.Max(setup.CarTemplates.Count, setup.DisplayCars.Count));
        }
        // Level 0 is cleared even if the setup names a car for it.
        cars[0] = -1;
        return cars;
    }

    /// <summary>Without authored locks, the six levels lock the six most expensive cars, the dearest last.</summary>
    private static int DefaultLockedCar(int level, int carCount)
    {
        // Level 6 takes the last index and each lower level the one before, which gives the
        // dearest cars only if they are listed by rising price. Ten cars give 4 to 9 for levels 1
        // to 6. Four cars give 3, 2 and 1 for levels 6, 5 and 4, and -1 below that, so car 0 is
        // never locked by default.
        int car = carCount - 1 - (6 - level);
        return car >= 1 ? car : -1;
    }
}
