using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- garage --------------------------------------------------------------------------------

    public SceneObject[] Cars = [];
    public int ID;
    public int[] Values = [];
    public SceneObject? BuyBtn, SelectBtn;
    public SceneObject? NextButton, PrevButton;
    public UiText? TotalScore;
    public UiText? CarValue;
    public SceneObject[] Locks = [];
    public int PlayerUnlocked;
    public UiText? VideosWatched;
    public UiImage? VideosFillImg;
    public int CurrentPlayerSelected;
    public SceneObject? Garage;
    public SceneObject? MainMenuPanel, VehicleSelectionPanel;
    /// <summary>Name of the car shown, from <see cref="CarNames"/> (same numbering as <see cref="Cars"/>).</summary>
    public UiText? CarName;
    public string[] CarNames = [];
    /// <summary>Keeps the lock badges over the car shown; refreshed whenever the garage changes.</summary>
    public GarageLocks? LockView;
    /// <summary>The car's measured handling (top speed, 0-100, braking), one line per car, same numbering as <see cref="Cars"/>.</summary>
    public UiText? CarStats;
    public string[] CarStatLines = [];
    /// <summary>A line under the price: why a purchase did not happen.</summary>
    public UiText? GarageNotice;
    /// <summary>Asks before coins are spent: the price and what is left after.</summary>
    public SceneObject? BuyConfirmPanel;
    public UiText? BuyConfirmText;

    /// <summary>Kilometres driven per unit of the saved driven distance (a sixtieth of a second adds a millionth of the speed in km/h).</summary>
    public const float KmPerDriftUnit = 1_000_000f / (3600f * DriftFramesPerSecond);

    private int LastCar => Math.Max(0, Cars.Length - 1);

    public void NextCar()
    {
        Click();
        if (ID < Cars.Length - 1) ID++;
        Store.SetInt(SavedKeys.CarID, ID);
        ShowGarageNotice("");
        SetActive(CarAt(ID - 1), false);
        SetActive(CarAt(ID), true);
        ShowBuyOrSelect();
        SetActive(NextButton, Store.GetInt(SavedKeys.CarID) < Cars.Length - 1);
        SetActive(PrevButton, true);
        ShowNumber(CarValue, PriceOf(ID));
    }

    public void PrevCar()
    {
        Click();
        if (ID > 0) ID--;
        Store.SetInt(SavedKeys.CarID, ID);
        ShowGarageNotice("");
        SetActive(CarAt(ID + 1), false);
        SetActive(CarAt(ID), true);
        ShowBuyOrSelect();
        SetActive(NextButton, true);
        SetActive(PrevButton, Store.GetInt(SavedKeys.CarID) > 0);
        ShowNumber(CarValue, PriceOf(ID));
    }

    /// <summary>
    /// The buy control: with too few coins it says how many are missing; otherwise it asks first, showing the
    /// price and the coins left after, and <see cref="ConfirmBuy"/> spends them.
    /// </summary>
    public void BuyCar()
    {
        Click();
        if (IsOwned(ID) || (LockView?.ShownCarLocked ?? false)) return;
        int coins = Store.GetInt(SavedKeys.Coins);
        int price = PriceOf(ID);
        if (coins < price)
        {
            ShowGarageNotice(string.Create(CultureInfo.InvariantCulture, $"Not enough coins: {price - coins:N0} more needed"));
            return;
        }
        ShowGarageNotice("");
        if (BuyConfirmText != null)
            BuyConfirmText.Text = string.Create(CultureInfo.InvariantCulture,
                $"Buy {CarNameOf(ID)} for {price:N0} coins?\nCoins left after: {coins - price:N0}");
        SetActive(BuyConfirmPanel, true);
    }

    /// <summary>The confirmation's yes: the purchase itself (coins are checked again, they may have changed).</summary>
    public void ConfirmBuy()
    {
        Click();
        SetActive(BuyConfirmPanel, false);
        int coins = Store.GetInt(SavedKeys.Coins);
        int price = PriceOf(ID);
        if (IsOwned(ID) || coins < price) return;
        Store.SetInt(CarKey(ID), SavedKeys.Owned);
        Store.SetInt(SavedKeys.Coins, coins - price);
        SetActive(BuyBtn, false);
        SetActive(SelectBtn, true);
        ShowNumber(TotalScore, Store.GetInt(SavedKeys.Coins));
    }

    /// <summary>The confirmation's no: nothing is spent.</summary>
    public void CancelBuy()
    {
        Click();
        SetActive(BuyConfirmPanel, false);
    }

    /// <summary>Shows the line (with its plate) or hides it when empty.</summary>
    private void ShowGarageNotice(string text)
    {
        if (GarageNotice == null) return;
        GarageNotice.Text = text;
        SetActive(GarageNotice.SceneObject.Parent ?? GarageNotice.SceneObject, text.Length > 0);
    }

    private string CarNameOf(int car) => (uint)car < (uint)CarNames.Length ? CarNames[car] : "car " + car.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The select control: remembers the car shown and starts the drive with it. A car is made only by
    /// the drive start, so selecting never leaves a second car standing at the spawn point.
    /// </summary>
    public void SelectCar() => DriveShownCar();

    public void GoToGarage()
    {
        Click();
        Locking();
        SetActive(MainMenuPanel, false);
        SetActive(VehicleSelectionPanel, true);
    }

    /// <summary>The garage's menu control: leaves the car list for the main menu.</summary>
    public void ShowMainMenu()
    {
        Click();
        SetActive(VehicleSelectionPanel, false);
        SetActive(MainMenuPanel, true);
    }

    public void Locking()
    {
        float drift = Store.GetFloat(SavedKeys.DriftCount);
        int videos = Store.GetInt(SavedKeys.VideosWatched);
        int level = UnlockLevel(drift, videos);
        if (level > 0) Store.SetInt(SavedKeys.PlayerUnlock, level);
        PlayerUnlocked = Store.GetInt(SavedKeys.PlayerUnlock);
        for (int i = 0; i < Locks.Length; i++) SetActive(Locks[i], PlayerUnlocked < i);
        ShowVideoProgress(videos);
        LockView?.Refresh();
    }

    /// <summary>The unlock level earned by a driven distance or a number of watched videos; 0 when none.</summary>
    public static int UnlockLevel(float driftCount, int videosWatched)
    {
        for (int level = 6; level >= 1; level--)
            if (driftCount > DistanceForLevel[level] || videosWatched >= VideosForLevel[level]) return level;
        return 0;
    }

    public void RewardForCar()
    {
        int n = Store.AddInt(SavedKeys.VideosWatched, 1);
        ShowVideoProgress(n);
        Log.Trace("RequestRewardedVideo");
        Locking();
    }

    /// <summary>
    /// The videos counter against the next lock the videos would lift, so it agrees with the badges ("7/10",
    /// then "12/20" … up to 60); past the last lock it shows the count alone with a full bar.
    /// </summary>
    private void ShowVideoProgress(int watched)
    {
        int goal = NextVideoGoal(watched);
        if (VideosWatched != null)
            VideosWatched.Text = goal > 0
                ? string.Create(CultureInfo.InvariantCulture, $"{watched}/{goal}")
                : string.Create(CultureInfo.InvariantCulture, $"{watched} - every car unlocked");
        if (VideosFillImg != null) VideosFillImg.FillAmount = goal > 0 ? watched / (float)goal : 1f;
    }

    /// <summary>Videos needed for each unlock level 0 … 6, as <see cref="UnlockLevel"/> counts them.</summary>
    public static ReadOnlySpan<int> VideosForLevel => [0, 10, 20, 30, 40, 50, 60];

    /// <summary>Driven distance (saved units) needed for each unlock level 0 … 6: more than this lifts it.</summary>
    public static ReadOnlySpan<float> DistanceForLevel => [0f, 5f, 10f, 15f, 20f, 30f, 40f];

    /// <summary>The videos needed for the lowest level not yet reached; 0 when every level is reached.</summary>
    public int NextVideoGoal(int watched)
    {
        int level = Math.Max(Store.GetInt(SavedKeys.PlayerUnlock), UnlockLevel(Store.GetFloat(SavedKeys.DriftCount), watched));
        return level >= 6 ? 0 : VideosForLevel[level + 1];
    }

    private void ShowBuyOrSelect()
    {
        bool owned = IsOwned(ID);
        SetActive(BuyBtn, !owned);
        SetActive(SelectBtn, owned);
        if (CarName != null) CarName.Text = (uint)ID < (uint)CarNames.Length ? CarNames[ID] : "";
        if (CarStats != null) CarStats.Text = (uint)ID < (uint)CarStatLines.Length ? CarStatLines[ID] : "";
        LockView?.Refresh();
    }

    /// <summary>
    /// A car outside Values costs 0. The unsigned cast turns a negative index into a huge one, so
    /// one comparison rejects both ends.
    /// </summary>
    private int PriceOf(int car) => (uint)car < (uint)Values.Length ? Values[car] : 0;

    /// <summary>
    /// Math.Clamp throws when its upper bound is below the lower, so an empty list, whose last
    /// index would be -1, is answered first.
    /// </summary>
    private int ClampCar(int car) => Cars.Length == 0 ? 0 : Math.Clamp(car, 0, Cars.Length - 1);

    private SceneObject? CarAt(int car) => (uint)car < (uint)Cars.Length ? Cars[car] : null;
}
