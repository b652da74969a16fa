/*
 * Switches pause, the quit dialog, the ad panel, map size and camera, and opens the store pages.
 * The panels themselves hold the state: Pause_Resume and Quit each test whether their panel is
 * shown, flip it and set Clock.TimeScale to match, with no separate flag to keep in step. BackKey
 * calls these same methods.
 */
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- pause, quit, map, camera, store pages ----------------------------------------------------

    public SceneObject? Pause_Panel, Quit_Panel, AdPanel, blackScreen, LoadingPanel, loading_advert_panel;
    /// <summary>The game's own store page (configuration).</summary>
    public string StorePageUrl = "";
    /// <summary>The maker's page on the store (configuration).</summary>
    public string DeveloperPageUrl = "";
    /// <summary>
    /// An opener assigned here is used as it is; otherwise OpenPage creates the desktop one on
    /// first use and keeps it.
    /// </summary>
    public IUrlOpener? UrlOpener;

    public void Pause_Resume()
    {
        if (IsShown(Pause_Panel))
        {
            Clock.TimeScale = 1f;
            SetActive(Pause_Panel, false);
            SetActive(GamePlay, true);
        }
        else
        {
            // Zero scale stops game time, not frames: OnFrame still reads the back key, which can
            // resume, and skips DriftCounter meanwhile.
            Clock.TimeScale = 0f;
            SetActive(Pause_Panel, true);
            SetActive(GamePlay, false);
            ShowPauseRetry();
        }
    }

    public void Quit()
    {
        if (IsShown(Quit_Panel))
        {
            SetActive(Quit_Panel, false);
            Clock.TimeScale = 1f;
        }
        else
        {
            SetActive(Quit_Panel, true);
            Clock.TimeScale = 0f;
        }
        Click();
    }

    public void Quit_Yes()
    {
        Click();
        Scene.Quit();
    }

    public void AdPanelOff()
    {
        Click();
        SetActive(AdPanel, false);
        Locking();
    }


    /// <summary>The map control: corner map or large map.</summary>
    public void ToggleMapSize()
    {
        Click();
        Map?.GetComponent<Minimap>()?.ToggleSize();
    }

    public void ChangeCamera()
    {
        Click();
        VehicleCamera?.NextMode();
    }


    public void RateUs()
    {
        Click();
        // Saved before the page opens, so the value is kept even when OpenPage returns early on a
        // blank address.
        Store.SetInt(SavedKeys.GameWon, 10);
        OpenPage(StorePageUrl);
    }

    public void MoreGames()
    {
        Click();
        OpenPage(DeveloperPageUrl);
    }

    private void OpenPage(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        (UrlOpener ??= new DesktopUrlOpener(Log)).Open(url);
    }
}
