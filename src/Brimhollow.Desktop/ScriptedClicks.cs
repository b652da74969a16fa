using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Presses named controls at given frames (from --click NAME@FRAME), so a demo, a screenshot or a
/// soak run can get past the menus without a person. A control that is not shown is logged once.
/// </summary>
public sealed class ScriptedClicks : ISceneSystem
{
    private readonly List<(string Name, long Frame)> _pending = new();

    /// <param name="clicks">Each as given to --click: "NAME" (frame 1) or "NAME@FRAME".</param>
    public ScriptedClicks(IEnumerable<string> clicks)
    {
        foreach (var s in clicks)
        {
            if (!TryParse(s, out string name, out long frame, out string why)) throw new ArgumentException(why);
            _pending.Add((name, frame));
        }
    }

    /// <summary>Reads NAME or NAME@FRAME (a whole frame number of 0 or more); false with the reason otherwise.</summary>
    public static bool TryParse(string text, out string name, out long frame, out string why)
    {
        int at = text.LastIndexOf('@');
        name = at > 0 ? text[..at] : text;
        frame = 1;
        why = "";
        // "@5" is a frame without its control, not a control named "@5" that no screen has.
        bool frameOnly = at == 0 && text.Length > 1 && text.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0;
        if (name.Length == 0 || frameOnly)
        {
            why = $"--click {text}: a control name is needed before '@'.";
            return false;
        }
        if (at > 0 && (!long.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out frame)))
        {
            why = $"--click {text}: the frame after '@' must be a whole number of 0 or more.";
            return false;
        }
        return true;
    }

    public void AfterInput(Scene scene)
    {
        long now = scene.Clock.FrameCount + 1; // the frame that is starting
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (name, frame) = _pending[i];
            if (frame > now) continue;
            _pending.RemoveAt(i);
            if (!UiSystem.Click(scene, name)) scene.Log.Error($"--click: no shown control named '{name}' at frame {now}.");
        }
    }

    public void BeforeRender(Scene scene) { }
}
