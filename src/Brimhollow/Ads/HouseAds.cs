/*
 * Turns an ad kind and a running number into panels and text under a given scene object. Draw
 * picks one of three layouts: a car showcase, a feature page or a narrow banner strip. Each builds
 * its own "HouseAd" group and has CarShape paint the car at a scale that suits its stage. No turn
 * is remembered here: the caller's number alone decides which car or feature appears, so the same
 * number, kind and car list give the same ad. An empty car list still yields a complete ad with
 * general wording.
 */
using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The house ads the desktop stand-ins serve, drawn in the game's own style: a car of the garage with
/// its name and price, or one of the game's features. Successive ads of a kind take turns.
/// </summary>
public sealed class HouseAds(UiFactory f, IReadOnlyList<CarProfile> cars) : IHouseAdArt
{
    /// <summary>
    /// Draw wraps its index by this array's length, so entries can be added or removed freely as
    /// long as one remains. Color tints the whole page, not just the text.
    /// </summary>
    private static readonly (string Title, string Line, Color Color)[] Features =
    [
        ("TWELVE MISSIONS", "Passengers, deliveries, checkpoints, a chase and a target to ram, across the whole city.", new Color(0.95f, 0.55f, 0.15f)),
        ("A CITY THAT DRIVES", "A hundred cars on the lanes around you: queue at the junctions, or shove your way through.", new Color(0.25f, 0.65f, 0.95f)),
        ("NITRO AND BOOSTERS", "Hit the pads, light the nitro and leave the traffic standing.", new Color(0.85f, 0.25f, 0.3f)),
    ];

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The creative number must not be negative: C#'s remainder keeps the sign, so a negative one
    /// could index before the start of a list.
    /// </summary>
    public void Draw(SceneObject area, HouseAdKind kind, int creative)
    {
        switch (kind)
        {
            case HouseAdKind.Banner: Banner(area, creative); break;
            // Odd interstitials show a feature, while even ones fail this guard and reach the
            // default car showcase. Halving first makes the odd numbers step through the features
            // one by one: 1, 3, 5, 7 give 0, 1, 2, 0.
            case HouseAdKind.Interstitial when creative % 2 == 1: Feature(area, Features[creative / 2 % Features.Length], "Play now"); break;
            // The shift by 2 moves ten places on in the car list, so with 12 cars number 0 shows
            // index 1 here but index 3 as an interstitial.
            case HouseAdKind.RewardedVideo: Showcase(area, CarFor(creative + 2), "Watch to the end for your reward"); break;
            case HouseAdKind.Video: Feature(area, Features[creative % Features.Length], "Brimhollow"); break;
            default: Showcase(area, CarFor(creative), "In the garage now"); break;
        }
    }

    /// <summary>
    /// Steps five places per number and wraps, so neighbours in the list don't follow each other:
    /// with 12 cars, 0, 1, 2 give indexes 3, 8, 1. Null when there are no cars, which callers must
    /// handle.
    /// </summary>
    private CarProfile? CarFor(int creative) => cars.Count == 0 ? null : cars[(creative * 5 + 3) % cars.Count];

    private void Showcase(SceneObject area, CarProfile? car, string line)
    {
        var back = f.Group("HouseAd", area);
        back.AddComponent<UiPanel>(p => { p.Color = new Color(0.07f, 0.09f, 0.15f, 1f); p.Border = UiTheme.DialogBorder; p.Roundness = 0.04f; });
        f.Text("HouseAdTitle", back, car?.Name.ToUpperInvariant() ?? "BRIMHOLLOW", UiTheme.Title, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 70), color: UiTheme.Accent);
        f.Text("HouseAdLine", back, line, UiTheme.Body, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(900, 40), color: UiTheme.TextDim);
        var stage = f.Element("HouseAdCar", back, Centre, new Vector2(0, 40), new Vector2(560, 220));
        CarShape(stage, car?.Color ?? UiTheme.Accent, 1f);
        // Without a car there is no price line. A price of 0 reads "Free to drive"; 12500 reads
        // "12,500 coins" whatever the machine's culture.
        if (car != null)
            f.Text("HouseAdPrice", back, car.Price == 0 ? "Free to drive" : car.Price.ToString("N0", CultureInfo.InvariantCulture) + " coins", UiTheme.Heading,
                new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 50), color: UiTheme.Coin);
    }

    private void Feature(SceneObject area, (string Title, string Line, Color Color) feature, string call)
    {
        var back = f.Group("HouseAd", area);
        // A quarter of the feature's colour keeps the background dark enough for the light text,
        // with the full colour left for border and stripe.
        back.AddComponent<UiPanel>(p => { p.Color = new Color(feature.Color.R * 0.25f, feature.Color.G * 0.25f, feature.Color.B * 0.25f, 1f); p.Border = feature.Color; p.Roundness = 0.04f; });
        var stripe = f.Panel("HouseAdStripe", back, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1200, 16), feature.Color);
        // Replaces the fixed 1200 width with the full width of the page. Both anchors sit on the
        // top edge, so 150 and -166 put the stripe between 150 and 166 down, still 16 high.
        stripe.GetComponent<UiRect>()!.Stretch(new Vector2(0f, 0f), new Vector2(1f, 0f), 0, 150, 0, -166);
        f.Text("HouseAdTitle", back, feature.Title, UiTheme.Title, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1000, 70), color: UiTheme.Text);
        f.Text("HouseAdLine", back, feature.Line, UiTheme.Body, Centre, new Vector2(0, -40), new Vector2(900, 100), color: UiTheme.Text);
        var stage = f.Element("HouseAdCar", back, Centre, new Vector2(0, 110), new Vector2(340, 130));
        // At 0.6 the 560x220 drawing comes to 336x132, about the size of the stage.
        CarShape(stage, feature.Color, 0.6f);
        f.Text("HouseAdCall", back, call, UiTheme.Heading, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 50), color: UiTheme.Accent);
    }

    private void Banner(SceneObject area, int creative)
    {
        var car = CarFor(creative);
        var back = f.Group("HouseAd", area);
        back.AddComponent<UiPanel>(p => { p.Color = new Color(0.08f, 0.1f, 0.16f, 1f); p.Border = UiTheme.DialogBorder; p.Roundness = 0.2f; });
        var stage = f.Element("HouseAdCar", back, new Vector2(0f, 0.5f), new Vector2(44, 2), new Vector2(70, 30));
        CarShape(stage, car?.Color ?? UiTheme.Accent, 0.14f);
        string text = car == null ? "BRIMHOLLOW  -  drive the city" : $"{car.Name}  -  in the garage now";
        var label = f.Label("HouseAdLine", back, text, UiTheme.Small, TextAlign.Left);
        // The left inset of 86 clears the car: its 540-wide body is about 76 at scale 0.14 and,
        // centred on 44, ends near 82.
        label.GetComponent<UiRect>()!.Stretch(Vector2.Zero, Vector2.One, 86, 4, 8, 4);
    }

    /// <summary>A side view of a car from panels: body, glass house, wheels; <paramref name="scale"/> 1 fills 560x220.</summary>
    private void CarShape(SceneObject stage, Color paint, float scale)
    {
        // Scales positions and sizes alike, so the parts stay aligned at any scale. Offsets are
        // from the stage's centre, with y growing downwards.
        Vector2 S(float x, float y) => new(x * scale, y * scale);
        var glass = new Color(0.55f, 0.75f, 0.9f, 1f);
        var tyre = new Color(0.08f, 0.08f, 0.09f, 1f);
        // Parts are added back to front: glass over roof, pillar over glass, then the body over
        // the lower edge of all three, and the wheels last. Reordering them would hide parts.
        f.Panel("Roof", stage, Centre, S(-20, -48), S(280, 80), paint).GetComponent<UiPanel>()!.Roundness = 0.6f;
        f.Panel("Glass", stage, Centre, S(-20, -44), S(240, 58), glass).GetComponent<UiPanel>()!.Roundness = 0.5f;
        f.Panel("Pillar", stage, Centre, S(-10, -44), S(12, 58), paint).GetComponent<UiPanel>()!.Roundness = 0f;
        f.Panel("Body", stage, Centre, S(0, 20), S(540, 92), paint).GetComponent<UiPanel>()!.Roundness = 0.45f;
        f.Panel("Lamp", stage, Centre, S(252, 6), S(24, 16), UiTheme.Coin).GetComponent<UiPanel>()!.Roundness = 0.5f;
        foreach (float x in new[] { -170f, 170f })
        {
            f.Panel("Tyre", stage, Centre, S(x, 66), S(96, 96), tyre).GetComponent<UiPanel>()!.Roundness = 1f;
            f.Panel("Hub", stage, Centre, S(x, 66), S(40, 40), new Color(0.75f, 0.76f, 0.8f, 1f)).GetComponent<UiPanel>()!.Roundness = 1f;
        }
    }
}
