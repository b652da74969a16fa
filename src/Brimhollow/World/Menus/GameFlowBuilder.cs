/*
 * Assembles the game's interface in a scene and gives its controller everything it refers to.
 * Build creates the canvas and the controller, lets WireWorld hand over the world's objects, then
 * runs the menu, HUD and dialog builders, which share one UiFactory and store their elements on
 * that controller. The order matters, since later steps read what earlier ones left on the
 * controller. Where the setup lacks a world object, WireWorld often creates an empty one in its
 * place.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Builds the game flow into a scene: the canvas with every menu, dialog and HUD element, and the
/// <see cref="canvas_handler"/> on it with the world's objects from <see cref="GameFlowSetup"/>.
/// </summary>
public static class GameFlowBuilder
{
    public const string CanvasName = "Canvas";

    public static canvas_handler Build(Scene scene, GameFlowSetup setup)
    {
        // The loading scope lasts until the method returns, so the controller comes to life only
        // when every reference below has been set.
        using (scene.Loading())
        {
            // The manager is made ahead of the canvas because the flow has to start and update
            // after it. Without ad settings it stays null and the later ads step is skipped.
            var ads = setup.Ads == null ? null : AdsBuilder.CreateManager(scene, setup.Ads);
            var canvas = scene.CreateObject(CanvasName);
            canvas.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
            // The controller goes on first so controls can bind to it; its creation waits for the whole tree.
            var h = canvas.AddComponent<canvas_handler>();
            var f = new UiFactory(scene, h);

            WireWorld(scene, h, setup);
            GarageMenuBuilder.Build(f, canvas, setup);
            var mainMenu = MainMenuBuilder.Build(f, canvas);
            HudBuilder.Build(f, canvas);
            MinimapBuilder.Build(f, canvas, setup);
            PanelsBuilder.Build(f, canvas);
            // This step and the next look up the pause panel's child by the name "Box", so they
            // must follow the builders that create it, and renaming that child breaks them.
            h.SettingsScreen = SettingsBuilder.Build(f, canvas, mainMenu, h.Pause_Panel!.Transform.Find("Box")!.SceneObject);
            MissionListBuilder.Build(f, canvas, mainMenu, h.Pause_Panel!.Transform.Find("Box")!.SceneObject);
            if (ads != null) AdsBuilder.Build(f, canvas, setup.Ads!, ads);
            SaveNoticeBuilder.Build(f, canvas);
            if (scene.Store != null)
            {
                scene.Store.LogTo(scene.Log);
                SavedKeys.Declare(scene.Store, setup.CarTemplates.Count);
            }
            return h;
        }
    }

    private static void WireWorld(Scene scene, canvas_handler h, GameFlowSetup setup)
    {
        // The spreads build new collections, so later changes to the setup's lists do not reach
        // the controller.
        h.Player_to_creat = [.. setup.CarTemplates];
        h.Values = [.. setup.Prices];
        h.Cars = setup.DisplayCars.Count > 0 ? [.. setup.DisplayCars] : DisplayStandIns(scene, setup);
        h.position_to_creat = (setup.SpawnPoint ?? scene.CreateObject("PlayerSpawn")).Transform;
        h.TransformForTraffic = setup.TrafficAnchor ?? scene.CreateObject("TrafficAnchor");
        h.Respawn_Objects = [.. setup.RespawnPoints];
        h.ContactPaticles = setup.ContactParticles;
        h.Garage = setup.GarageSet ?? scene.CreateObject("Garage");
        h.Cam = setup.GarageView;
        h.pivot = setup.GaragePivot;
        h.Missions = setup.Missions ?? scene.CreateObject("Missions");
        // The shorter of the two lists sets the limit: surplus mission objects are ignored, and
        // slots without one keep what they had.
        for (int i = 0; i < h.MissionsToPlay.Length && i < setup.MissionObjects.Count; i++) h.MissionsToPlay[i] = setup.MissionObjects[i];
        h.NosSound = setup.NitroSound;
        h.CurrentPlayerSelected = setup.CurrentPlayerSelected;
        h.StorePageUrl = setup.StorePageUrl;
        h.DeveloperPageUrl = setup.DeveloperPageUrl;
        h.gameId = setup.VideoAdGameId;
        h.testMode = setup.VideoAdTestMode;
        h.UrlOpener = setup.UrlOpener;

        var main = setup.MainCamera ?? scene.CreateObject("MainCamera");
        // A camera object from the setup may already carry a chase camera or sound channel; those
        // are kept, and only missing ones are added.
        if (main.GetComponent<ChaseCamera>() == null) main.AddComponent<ChaseCamera>();
        h.MainCamera = main;
        h.Source = main.GetComponent<SoundChannel>() ?? main.AddComponent<SoundChannel>();
        // Only a channel created here is set playing; one from the setup keeps its own state.
        h.MusAud = setup.Music ?? scene.CreateObject("Music").AddComponent<SoundChannel>(m => m.Playing = true);
        h.cam1Camera = setup.DrivingCamera;
        h.cam2Camera = setup.GarageCamera;
        // With no driving camera the main camera object serves as cam1, and with no garage camera
        // cam2 is whatever GarageView holds.
        h.cam1 = setup.DrivingCamera?.SceneObject ?? main;
        h.cam2 = setup.GarageCamera?.SceneObject ?? setup.GarageView;
    }

    /// <summary>Without authored garage models, one empty object per car stands in, so browsing works.</summary>
    private static SceneObject[] DisplayStandIns(Scene scene, GameFlowSetup setup)
    {
        var cars = new SceneObject[setup.CarTemplates.Count];
        for (int i = 0; i < cars.Length; i++) cars[i] = scene.CreateObject("GarageCar" + i);
        return cars;
    }
}
