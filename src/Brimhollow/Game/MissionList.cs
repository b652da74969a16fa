using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The mission list, opened from the main menu and the pause panel: the twelve missions with their titles,
/// whether each has been passed, the best time of the timed ones, and a "Show on map" that sets the map's
/// route to the mission's giver. Reads the saved progress each time it opens.
/// </summary>
public sealed class MissionList : Component
{
    public SceneObject? Panel;
    public canvas_handler? Flow;
    /// <summary>Per mission (number − 1): the passed-or-not text and the best-time text.</summary>
    public UiText?[] Status = new UiText?[MissionCatalogue.Count];
    public UiText?[] Best = new UiText?[MissionCatalogue.Count];
    public UiText? Note;
    /// <summary>The heading, which counts the missions passed.</summary>
    public UiText? Heading;

    private SceneObject? _hiddenWhileOpen;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    /// <summary>Shows the list in place of <paramref name="opener"/>, which comes back when it closes.</summary>
    public void Open(SceneObject? opener)
    {
        if (Panel == null) return;
        Flow?.Click();
        _hiddenWhileOpen = opener;
        opener?.SetActive(false);
        Panel.SetActive(true);
        if (Note != null) Note.Text = "";
        Refresh();
    }

    public void Close()
    {
        if (Panel == null || !Panel.ActiveSelf) return;
        Flow?.Click();
        Panel.SetActive(false);
        if (_hiddenWhileOpen != null && !_hiddenWhileOpen.IsDestroyed) _hiddenWhileOpen.SetActive(true);
        _hiddenWhileOpen = null;
    }

    /// <summary>The route of the map goes to mission <paramref name="number"/>'s giver; the list says so.</summary>
    public void ShowOnMap(int number)
    {
        var flow = Flow;
        var mission = MissionCatalogue.ByNumber(number);
        if (flow == null || mission == null) return;
        flow.ShowGiverOnMap(number);
        if (Note != null)
            Note.Text = flow.MissionDestination != null
                ? $"The map now leads to the giver of \"{mission.Title}\"" + (flow.PlayerVehicle == null ? " on your next drive." : ".")
                : $"The giver of \"{mission.Title}\" is not in the city.";
    }

    public void Refresh()
    {
        var store = Flow?.Store ?? Scene.Store;
        if (store == null) return;
        if (Heading != null) Heading.Text = $"MISSIONS   {PassedCount(store)} of {MissionCatalogue.Count} passed";
        foreach (var m in MissionCatalogue.All)
        {
            int i = m.Number - 1;
            bool passed = canvas_handler.IsMissionPassed(store, m.Number);
            if (Status[i] is { } s)
            {
                s.Text = passed ? "Passed" : "Not yet";
                s.Color = passed ? UiTheme.Fuel : UiTheme.TextDim;
            }
            if (Best[i] is { } b)
            {
                float best = canvas_handler.BestSeconds(store, m.Number);
                b.Text = !m.Timed ? "no time limit" : best > 0f ? "Best " + canvas_handler.Clock2(best) : "-";
            }
        }
    }

    /// <summary>Count of the missions passed, as the heading shows it.</summary>
    public static int PassedCount(KeyValueStore store)
    {
        int n = 0;
        for (int k = 1; k <= MissionCatalogue.Count; k++) if (canvas_handler.IsMissionPassed(store, k)) n++;
        return n;
    }

    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
