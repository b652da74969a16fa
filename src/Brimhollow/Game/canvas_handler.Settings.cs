namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- settings screen ---------------------------------------------------------------------

    /// <summary>The settings screen; the back key closes it before anything else.</summary>
    public SettingsMenu? SettingsScreen;
}
