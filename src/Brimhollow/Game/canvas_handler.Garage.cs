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

    private int LastCar => Math.Max(0, Cars.Length - 1);

    public void NextCar()
    {
        Click();
        if (ID < Cars.Length - 1) ID++;
        Store.SetInt(SavedKeys.CarID, ID);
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
        SetActive(CarAt(ID + 1), false);
        SetActive(CarAt(ID), true);
        ShowBuyOrSelect();
        SetActive(NextButton, true);
        SetActive(PrevButton, Store.GetInt(SavedKeys.CarID) > 0);
        ShowNumber(CarValue, PriceOf(ID));
    }

    public void BuyCar()
    {
        Click();
        int coins = Store.GetInt(SavedKeys.Coins);
        int price = PriceOf(ID);
        if (coins < price) return;
        Store.SetInt(CarKey(ID), SavedKeys.Owned);
        Store.SetInt(SavedKeys.Coins, coins - price);
        SetActive(BuyBtn, false);
        SetActive(SelectBtn, true);
        ShowNumber(TotalScore, Store.GetInt(SavedKeys.Coins));
    }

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
        LockView?.Refresh();
    }

    /// <summary>The unlock level earned by a driven distance or a number of watched videos; 0 when none.</summary>
    public static int UnlockLevel(float driftCount, int videosWatched)
    {
        ReadOnlySpan<float> distance = [5f, 10f, 15f, 20f, 30f, 40f];
        ReadOnlySpan<int> videos = [10, 20, 30, 40, 50, 60];
        for (int level = 6; level >= 1; level--)
            if (driftCount > distance[level - 1] || videosWatched >= videos[level - 1]) return level;
        return 0;
    }

    public void RewardForCar()
    {
        int n = Store.AddInt(SavedKeys.VideosWatched, 1);
        ShowVideoProgress(n);
        Log.Message("RequestRewardedVideo");
        Locking();
    }

    private void ShowVideoProgress(int watched)
    {
        if (VideosWatched != null)
            VideosWatched.Text = string.Create(CultureInfo.InvariantCulture, $"{watched}/{CurrentPlayerSelected}0");
        if (VideosFillImg != null)
        {
            float goal = CurrentPlayerSelected * 10f;
            VideosFillImg.FillAmount = goal == 0f ? 1f : watched / goal;
        }
    }

    private void ShowBuyOrSelect()
    {
        bool owned = IsOwned(ID);
        SetActive(BuyBtn, !owned);
        SetActive(SelectBtn, owned);
        if (CarName != null) CarName.Text = (uint)ID < (uint)CarNames.Length ? CarNames[ID] : "";
        LockView?.Refresh();
    }

    private int PriceOf(int car) => (uint)car < (uint)Values.Length ? Values[car] : 0;

    private int ClampCar(int car) => Cars.Length == 0 ? 0 : Math.Clamp(car, 0, Cars.Length - 1);

    private SceneObject? CarAt(int car) => (uint)car < (uint)Cars.Length ? Cars[car] : null;
}
