namespace Brimhollow;

/// <summary>The light the city is shown in: windows, street lamps and car lights glow only from dusk on.</summary>
public enum TimeOfDay
{
    Day,
    Dusk,
    Night,
}
