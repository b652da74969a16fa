using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Writes a number into a text only when the shown figure changes, so a HUD refreshed every frame
/// makes no garbage while the figure stands still. Small whole numbers come from a shared table.
/// </summary>
public sealed class NumberLabel
{
    private const int TableSize = 1000;
    private static readonly string?[] TwoDigits = new string?[TableSize];
    private static readonly string?[] Plain = new string?[TableSize];

    private long _shown = long.MinValue;
    private UiText? _target;

    /// <summary>A whole number with at least two digits ("00"): speed.</summary>
    public void ShowTwoDigits(UiText? text, float value)
    {
        if (text == null) return;
        long whole = (long)Math.Round((double)value, MidpointRounding.AwayFromZero);
        if (!Changed(text, whole)) return;
        text.Text = whole is >= 0 and < TableSize
            ? TwoDigits[whole] ??= whole.ToString("00", CultureInfo.InvariantCulture)
            : whole.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number in plain decimal: coins, prices.</summary>
    public void ShowDecimal(UiText? text, int value)
    {
        if (text == null) return;
        if (!Changed(text, value)) return;
        text.Text = value is >= 0 and < TableSize
            ? Plain[value] ??= value.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>At least two integer digits and exactly two decimals ("00.00"): 3.5 reads 03.50.</summary>
    public void ShowHundredths(UiText? text, float value)
    {
        if (text == null) return;
        long hundredths = (long)Math.Round((double)value * 100.0, MidpointRounding.AwayFromZero);
        if (!Changed(text, hundredths)) return;
        text.Text = FormatHundredths(hundredths);
    }

    public static string FormatHundredths(float value)
        => FormatHundredths((long)Math.Round((double)value * 100.0, MidpointRounding.AwayFromZero));

    private static string FormatHundredths(long hundredths)
    {
        long abs = Math.Abs(hundredths);
        var s = string.Create(CultureInfo.InvariantCulture, $"{abs / 100:00}.{abs % 100:00}");
        return hundredths < 0 ? "-" + s : s;
    }

    /// <summary>Forgets what was shown, so the next call writes again (after someone else wrote the text).</summary>
    public void Invalidate() => _shown = long.MinValue;

    private bool Changed(UiText text, long key)
    {
        if (ReferenceEquals(text, _target) && key == _shown) return false;
        _target = text;
        _shown = key;
        return true;
    }
}
