/*
 * Holds the colours, font sizes and default button size that the builders and UiFactory share, so
 * a change here restyles the controls that read it. The colours are static readonly because a
 * Color built with new cannot be a constant, which is why UiFactory takes an optional colour and
 * falls back to Text when it is null. The sizes are const, which lets UiFactory.Button use Body as
 * a default parameter value.
 */
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The one palette and type scale of every menu and the HUD, in 1280x720 reference pixels.</summary>
public static class UiTheme
{
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.94f);
    public static readonly Color Dialog = new(0.08f, 0.10f, 0.16f, 0.95f);
    // Nearly opaque: at night the lit windows behind a see-through plate read as stray marks on the gauges.
    public static readonly Color HudPlate = new(0.05f, 0.07f, 0.11f, 0.95f);
    /// <summary>
    /// The same orange as Accent with a lower alpha; change the two together to keep borders and
    /// headings matched.
    /// </summary>
    public static readonly Color DialogBorder = new(1f, 0.62f, 0.12f, 0.9f);
    public static readonly Color Accent = new(1f, 0.62f, 0.12f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.70f, 0.74f, 0.82f);
    public static readonly Color Coin = new(1f, 0.82f, 0.22f);
    public static readonly Color Fuel = new(0.30f, 0.85f, 0.40f);
    public static readonly Color ExtraFuel = new(0.25f, 0.70f, 1f);
    public static readonly Color GaugeBack = new(0.12f, 0.14f, 0.18f, 0.9f);
    /// <summary>
    /// UiFactory.Button picks a colour and its Hover partner as a pair from the ButtonStyle, so
    /// adjust both.
    /// </summary>
    public static readonly Color Good = new(0.20f, 0.68f, 0.32f);
    public static readonly Color GoodHover = new(0.26f, 0.78f, 0.38f);
    public static readonly Color Danger = new(0.80f, 0.22f, 0.20f);
    public static readonly Color DangerHover = new(0.90f, 0.30f, 0.26f);
    public static readonly Color Neutral = new(0.16f, 0.45f, 0.85f);
    public static readonly Color NeutralHover = new(0.25f, 0.55f, 0.95f);
    public static readonly Color Locked = new(0.10f, 0.10f, 0.12f, 0.98f);
    public static readonly Color MapBack = new(0.10f, 0.16f, 0.14f, 0.85f);
    public static readonly Color MapRoad = new(0.82f, 0.84f, 0.88f);
    public static readonly Color MapPlayer = new(1f, 0.35f, 0.2f);
    /// <summary>
    /// Equal to Coin, but a separate value that does not follow it.
    /// </summary>
    public static readonly Color MapGiver = new(1f, 0.82f, 0.22f);
    public static readonly Color MapTarget = new(0.35f, 0.85f, 1f);
    public static readonly Color MapRoute = new(0.25f, 0.95f, 0.45f);
    public static readonly Color MapWaypoint = new(1f, 0.3f, 0.85f);
    public static readonly Color MapPlace = new(0.95f, 0.55f, 1f);
    public static readonly Color MapGarage = new(1f, 1f, 1f);

    public const float Title = 56f;
    public const float Heading = 36f;
    public const float Body = 26f;
    public const float Small = 20f;
    public const float HudFigure = 44f;

    /// <summary>
    /// Used with ButtonWidth when a button is given no size.
    /// </summary>
    public const float ButtonHeight = 64f;
    public const float ButtonWidth = 280f;
}
