using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The mission countdown as text: "mm:ss" with a leading zero under ten, and "0:00" at time-out.
/// Strings are made once per shown value, so a running countdown allocates once a second at most.
/// </summary>
public sealed class CountdownLabel
{
    public const string TimeUpText = "0:00";

    private static readonly string[,] Table = MakeTable();
    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    /// <summary>Shows whole minutes and the whole seconds not above <paramref name="seconds"/>.</summary>
    public void Show(UiText? text, float minutes, float seconds)
    {
        if (text == null) return;
        int m = (int)minutes;
        int s = Math.Max(0, (int)MathF.Floor(seconds)); // the last frame of a second may dip below 0
        if (m == _shownMinutes && s == _shownSeconds && !ReferenceEquals(text.Text, TimeUpText)) return;
        _shownMinutes = m;
        _shownSeconds = s;
        text.Text = m is >= 0 and < 10 && s is >= 0 and < 60
            ? Table[m, s]
            : Format(m, s);
    }

    public void ShowTimeUp(UiText? text)
    {
        if (text == null) return;
        text.Text = TimeUpText;
        _shownMinutes = _shownSeconds = int.MinValue;
    }

    // Every text a countdown under ten minutes can show, made once: a running countdown then allocates nothing.
    private static string[,] MakeTable()
    {
        var t = new string[10, 60];
        for (int m = 0; m < 10; m++)
            for (int s = 0; s < 60; s++) t[m, s] = Format(m, s);
        return t;
    }

    public static string Format(float minutes, float seconds)
    {
        string mm = (minutes < 10 ? "0" : "") + ((int)minutes).ToString(CultureInfo.InvariantCulture);
        string ss = (seconds < 10 ? "0" : "") + ((int)MathF.Floor(seconds)).ToString(CultureInfo.InvariantCulture);
        return mm + ":" + ss;
    }
}
