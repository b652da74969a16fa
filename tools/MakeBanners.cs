/*
 * Draws one 640 by 200 PNG for each entry in the games table and writes it to assets/ad/banners
 * under the working directory, replacing any file of the same name. Each pass of the loop paints
 * back to front on a fresh surface, so later shapes cover earlier ones, then encodes the result.
 * The layout is shared by all the banners; only the text, the three colours and the size of the
 * sun differ.
 */
#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux.NoDependencies
// Draws the banners of the sample cross-promotion feed (assets/ad/banners), games of our own invention.
// Run from the repository root: dotnet run tools/MakeBanners.cs
using SkiaSharp;

var games = new (string File, string Title, string Line, SKColor Top, SKColor Bottom, SKColor Accent)[]
{
    ("skyline_courier.png", "SKYLINE COURIER", "Rooftop deliveries against the clock", new(0x1d, 0x3b, 0x8a), new(0x0b, 0x12, 0x30), new(0xff, 0xb3, 0x2e)),
    ("harbour_hauler.png", "HARBOUR HAULER", "Stack, lift and ship the cargo", new(0x0e, 0x6b, 0x6b), new(0x06, 0x25, 0x2b), new(0xf4, 0xe2, 0x85)),
    ("dune_rally.png", "DUNE RALLY", "Sand, jumps and sixty rivals", new(0xd9, 0x7a, 0x2b), new(0x6b, 0x2a, 0x0c), new(0xff, 0xf1, 0xd0)),
    ("night_taxi.png", "NIGHT TAXI", "The city never sleeps. Neither do you.", new(0x3a, 0x1c, 0x6b), new(0x0c, 0x06, 0x1c), new(0xff, 0xd8, 0x3a)),
    ("ridge_runner.png", "RIDGE RUNNER", "Mountain roads, one wrong turn away", new(0x2f, 0x6b, 0x2a), new(0x0c, 0x22, 0x0f), new(0xe8, 0xff, 0xd4)),
};
const int W = 640, H = 200;
// Both font paths are absolute, so the script depends on DejaVu being installed in this Linux
// location.
var bold = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
var plain = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
var outDir = Path.Combine("assets", "ad", "banners");
Directory.CreateDirectory(outDir);
// Position in the table, used only to size the sun, so reordering the games changes their
// pictures.
int n = 0;
foreach (var g in games)
{
    using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
    var c = surface.Canvas;
    using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), [g.Top, g.Bottom], SKShaderTileMode.Clamp) })
        c.DrawRect(0, 0, W, H, bg);
    // A road sweeping across, lane marks, and a sun or moon: each game its own colours.
    using (var road = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, StrokeWidth = 46, StrokeCap = SKStrokeCap.Round })
        c.DrawLine(W * 0.62f, H + 20, W + 20, H * 0.42f, road);
    // Uses the road's end points so the dashes run along its centre; move both lines together.
    // They end 20 pixels past the bottom and right edges, so the road runs out of the picture.
    using (var lane = new SKPaint { Color = g.Accent.WithAlpha(160), IsAntialias = true, StrokeWidth = 4, PathEffect = SKPathEffect.CreateDash([18, 14], 0) })
        c.DrawLine(W * 0.62f, H + 20, W + 20, H * 0.42f, lane);
    // The radius grows from 26 for the first game to 42 for the fifth, whose top edge is then 10
    // pixels below the banner's.
    using (var sun = new SKPaint { Color = g.Accent.WithAlpha(200), IsAntialias = true })
        c.DrawCircle(W * 0.86f, H * 0.26f, 26 + 4 * n, sun);
    using (var stripe = new SKPaint { Color = g.Accent, IsAntialias = true })
        c.DrawRoundRect(new SKRect(28, 30, 36, H - 30), 4, 4, stripe);
    // The y given to DrawText is the baseline, so the letters stand above 92.
    using (var title = new SKFont(bold, 40))
    using (var titlePaint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        c.DrawText(g.Title, 52, 92, SKTextAlign.Left, title, titlePaint);
    using (var line = new SKFont(plain, 20))
    using (var linePaint = new SKPaint { Color = new SKColor(255, 255, 255, 220), IsAntialias = true })
        c.DrawText(g.Line, 54, 126, SKTextAlign.Left, line, linePaint);
    // The corner radius is half the 32 pixel height, which gives the badge fully round ends.
    using (var badge = new SKPaint { Color = g.Accent, IsAntialias = true })
        c.DrawRoundRect(new SKRect(52, 146, 196, 178), 16, 16, badge);
    using (var play = new SKFont(bold, 18))
    using (var playPaint = new SKPaint { Color = g.Bottom, IsAntialias = true })
        c.DrawText("PLAY FREE", 72, 169, SKTextAlign.Left, play, playPaint);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(Path.Combine(outDir, g.File), data.ToArray());
    Console.WriteLine($"{g.File}: {data.Size} bytes");
    n++;
}
