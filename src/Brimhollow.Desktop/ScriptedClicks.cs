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
            int at = s.LastIndexOf('@');
            long frame = 1;
            string name = s;
            if (at > 0)
            {
                name = s[..at];
                if (!long.TryParse(s[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out frame) || frame < 0)
                    throw new ArgumentException($"--click {s}: the frame after '@' must be a whole number.");
            }
            _pending.Add((name, frame));
        }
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
