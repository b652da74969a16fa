using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class QualityPresetTests
{
    public static TheoryData<QualityPreset?, QualityPreset?, string?, QualityPreset> StartCases => new()
    {
        // command line, saved choice, GL renderer → preset the run starts on
        { null, null, "llvmpipe (LLVM 15.0.6, 256 bits)", QualityPreset.Low },
        { null, null, "softpipe", QualityPreset.Low },
        { null, null, "Google SwiftShader", QualityPreset.Low },
        { null, null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", QualityPreset.Medium },
        { null, null, null, QualityPreset.Medium },
        { null, QualityPreset.High, "llvmpipe (LLVM 15.0.6, 256 bits)", QualityPreset.High },   // the saved choice wins
        { QualityPreset.Medium, QualityPreset.High, "llvmpipe", QualityPreset.Medium },          // the command line wins for its run
        { QualityPreset.Low, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", QualityPreset.Low },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void A_run_starts_on_the_command_line_preset_then_the_saved_one_then_low_on_a_software_renderer(
        QualityPreset? commandLine, QualityPreset? saved, string? renderer, QualityPreset expected)
        => Assert.Equal(expected, QualityPresets.StartPreset(commandLine, saved, renderer));

    [Theory]
    [InlineData(QualityPreset.Low, 0, 0, false)]
    [InlineData(QualityPreset.Medium, 2, 2, false)]
    [InlineData(QualityPreset.High, GraphicsSettings.QualityLevels - 1, 2, true)]
    public void Each_preset_sets_its_level_tier_and_multisampling_with_filtering_and_no_sleep_on_in_all(QualityPreset preset, int level, int tier, bool msaa)
    {
        var g = new GraphicsSettings();
        g.ApplyPreset(preset);
        Assert.Equal((level, tier, msaa, preset), (g.QualityLevel, g.Tier, g.Multisampling, g.Preset));
        // Multisampling is where a graphics card affords it: never on a software renderer.
        g.SoftwareRenderer = true;
        Assert.False(g.Multisampling);
        Assert.True(g.AnisotropicFiltering);
        Assert.True(g.NeverSleep);
        // Cheaper presets never draw farther or sharper than dearer ones, and nothing beyond the authored limits.
        Assert.InRange(g.DrawDistanceScale, 0.05f, 1f);
        Assert.InRange(g.RenderScale, 0.5f, 1f);
    }

    [Theory]
    [InlineData(null, 2, 2)]
    [InlineData(QualityPreset.Low, 0, 0)]
    [InlineData(QualityPreset.High, 5, 2)]
    public void The_traffic_takes_the_tier_of_the_preset_the_game_was_built_with(QualityPreset? preset, int level, int tier)
    {
        using var host = new HeadlessHost();
        host.Scene.Store = new KeyValueStore();
        if (preset is { } p) GraphicsSettings.For(host.Scene).ApplyPreset(p);
        GameScene.Build(host.Scene, new GameOptions(TestDataDir.New()));
        host.RunFrames(2);
        Assert.Equal(level, GraphicsSettings.For(host.Scene).QualityLevel);
        var manager = host.Scene.FindComponent<TrafficLaneManager>()!;
        Assert.Equal(tier, manager.CachedGraphicsTier);

        // A preset chosen during the game changes the drawing at once but not the traffic already made.
        GraphicsSettings.For(host.Scene).ApplyPreset(preset == QualityPreset.Low ? QualityPreset.High : QualityPreset.Low);
        host.RunFrames(2);
        Assert.Equal(tier, manager.CachedGraphicsTier);
    }
}
