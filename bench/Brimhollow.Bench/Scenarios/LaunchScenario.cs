using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Launch to driving for a returning player with ads as shipped (the consent already answered): the shipped
/// scene is built, DRIVE is pressed as soon as the garage shows, and every ad is closed the moment its close or
/// skip control appears, as a hurried player would. Game seconds from the first frame until the car is on the
/// driving screen with nothing over it (DRIVE at once, and DRIVE after five seconds in the garage, when the
/// first ads have had time to load); the boot's wall time beside it.
/// </summary>
public sealed class LaunchScenario : IScenario
{
    public string Name => "launch";

    private static readonly string[] CloseControls = ["AdClose", "AdSkip", "ConsentContinue", "AdCloseButton"];

    public void Run(Report report)
    {
        var (bootMs, atOnce) = Launch(0f);
        report.Figure("launch_boot_ms", bootMs, "ms");
        report.Figure("launch_to_driving_s", atOnce, "s");
        var (_, afterGarage) = Launch(5f);
        report.Figure("drive_press_to_driving_s", afterGarage - 5f, "s");
    }

    private static (double BootMs, float Seconds) Launch(float garageSeconds)
    {
        var boot = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: 3);
        var store = new KeyValueStore();
        store.SetInt(SavedKeys.PolicyCheck, 1);
        store.SetInt(SavedKeys.YesPrivacy, 1);
        host.Scene.Store = store;
        var world = GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()) { Ads = AdsMode.Normal });
        host.RunFrame();
        boot.Stop();

        var flow = world.Flow;
        float t = 0f;
        bool pressed = false;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            foreach (var name in CloseControls) host.Click(name);
            if (!pressed && t >= garageSeconds && canvas_handler.IsShown(flow.VehicleSelectionPanel)) pressed = host.Click("SelectBtn");
            host.RunFrame();
            t += host.FrameTime;
            if (pressed && canvas_handler.IsShown(flow.GamePlay) && !canvas_handler.IsShown(flow.LoadingPanel)
                && !canvas_handler.IsShown(flow.loading_advert_panel) && flow.AdOverlay?.FullScreenShown != true)
                break;
        }
        return (boot.Elapsed.TotalMilliseconds, t);
    }
}
