/*
 * Puts together a fixed show street from code alone, with no world file and no game state behind
 * it. Build is the way in: it opens the scene's loading scope, sets up light, camera and music,
 * then has World, Car, Effects and Hud each add their own objects. World, Car and Effects make
 * meshes through Solid and mostly take colours from Mat, while Hud hangs its widgets under one
 * canvas through Ui. The parts share no fields, but they agree on one layout: the road runs along
 * z, centred on x = 0 with its edges at 5 either side, and the ground is at height 0.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A small street to look at while the game flow is not wired to the window: ground, road, buildings,
/// a car, a few effects and a HUD. Also the orientation check of the renderer: seen from the camera,
/// the red box stands to the right (+x) and the blue box straight ahead (+z).
/// </summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        // The scope stays open until the last helper returns, so the whole street is made inside
        // one load; an object added after the closing brace would fall outside it.
        using (scene.Loading())
        {
            scene.CreateObject("Lighting").AddComponent<SceneLighting>();

            var cam = scene.CreateObject("Main Camera", new Vector3(0f, 4.2f, -13f));
            // From height 4.2 the view drops 3 units over the 21 to its target, about 8 degrees,
            // so the car at z = 2 and the blue box at z = 16 lie straight down the view.
            cam.Transform.LookAt(new Vector3(0f, 1.2f, 8f));
            cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 800f; });
            cam.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.Music; a.Loop = true; a.Volume = 0.35f; a.PlayOnStart = true; });

            World(scene);
            Car(scene, new Vector3(0f, 0f, 2f));
            Effects(scene);
            Hud(scene);
        }
    }

    /// <summary>
    /// Makes a new material at each call, so a caller that wants many objects to share one keeps
    /// the result in a local, as the stripes, buildings and trees do.
    /// </summary>
    private static Material Mat(Color c, float emission = 0f) => new(c) { Emission = emission };

    /// <summary>
    /// With a parent, the position is an offset in the parent's own frame; without one, it is a
    /// place in the world. The car's parts rely on this to turn with the car.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, SceneObject? parent = null)
    {
        var o = parent == null ? scene.CreateObject(name, pos) : parent.CreateChild(name, pos);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        return o;
    }

    private static void World(Scene scene)
    {
        Solid(scene, "Ground", MeshFactory.Plane(600f, 600f), Mat(new Color(0.36f, 0.52f, 0.3f)), Vector3.Zero);
        // The flat layers are stacked by tiny steps, ground 0, road 0.01, cross road 0.011,
        // stripes 0.02, car shadow 0.03, because planes at equal height would flicker through each
        // other.
        Solid(scene, "Road", MeshFactory.Plane(10f, 600f), Mat(new Color(0.2f, 0.2f, 0.22f)), new Vector3(0f, 0.01f, 0f));
        Solid(scene, "Cross Road", MeshFactory.Plane(600f, 10f), Mat(new Color(0.2f, 0.2f, 0.22f)), new Vector3(0f, 0.011f, 40f));
        var stripe = MeshFactory.Plane(0.25f, 3f);
        var white = Mat(new Color(0.92f, 0.92f, 0.85f));
        // Stripes 3 long every 6 units leave gaps of 3; their centres run from z = -24, behind the
        // camera, to 354.
        for (int i = -4; i < 60; i++) Solid(scene, "Stripe", stripe, white, new Vector3(0f, 0.02f, i * 6f));
        var kerb = MeshFactory.Box(new Vector3(3f, 0.25f, 600f));
        var pave = Mat(new Color(0.62f, 0.6f, 0.56f));
        // A width of 3 centred at 6.5 covers x from 5 to 8, so the kerb meets the road's edge;
        // half its height as y rests it on the ground.
        Solid(scene, "Pavement L", kerb, pave, new Vector3(-6.5f, 0.125f, 0f));
        Solid(scene, "Pavement R", kerb, pave, new Vector3(6.5f, 0.125f, 0f));

        // The orientation markers.
        Solid(scene, "Red Box", MeshFactory.Cube(1.6f), Mat(new Color(0.85f, 0.12f, 0.1f)), new Vector3(4.6f, 1.05f, -3f));
        Solid(scene, "Blue Box", MeshFactory.Cube(1.6f), Mat(new Color(0.12f, 0.3f, 0.9f)), new Vector3(0f, 0.8f, 16f));

        Color[] facades =
        {
            new(0.82f, 0.76f, 0.64f), new(0.7f, 0.52f, 0.42f), new(0.6f, 0.64f, 0.7f),
            new(0.86f, 0.84f, 0.8f), new(0.55f, 0.6f, 0.52f), new(0.78f, 0.62f, 0.5f),
        };
        var mats = facades.Select(c => Mat(c)).ToArray();
        // One unit cube serves all the buildings, so the scale given to each is its size in world
        // units.
        var box = MeshFactory.Cube(1f);
        var rng = scene.Random;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 24; i++)
            {
                // The order of the draws decides the street's look: height, width and setback are
                // drawn even for a plot that is then skipped, the colour only for one that is
                // built. Adding or moving a draw changes the buildings after it.
                float h = 6f + rng.Range(0f, 22f);
                float w = 7f + rng.Range(0f, 4f);
                // Half the width is added to the setback, so the street face stands 14 to 16 from
                // the centre line however wide the building is. With w = 9 and a setback draw of 1
                // the centre is at 19.5 and the face at 15.
                var pos = new Vector3(side * (14f + w * 0.5f + rng.Range(0f, 2f)), h * 0.5f, -10f + i * 12f);
                // Only the plot at z = 38 is dropped. The next, at z = 50, is exactly 10 away and
                // stays: 9 deep, it begins at 45.5, just past the cross road's edge at 45.
                if (MathF.Abs(pos.Z - 40f) < 10f) continue; // keep the crossing open
                var b = Solid(scene, "Building", box, mats[rng.Range(0, mats.Length)], pos);
                b.Transform.LocalScale = new Vector3(w, h, 9f);
            }

        var trunk = MeshFactory.Cylinder(0.18f, 2.4f, 8);
        var crown = MeshFactory.Sphere(1.3f, 12, 8);
        var bark = Mat(new Color(0.4f, 0.28f, 0.18f));
        var leaves = Mat(new Color(0.22f, 0.5f, 0.2f));
        for (int i = 0; i < 12; i++)
        {
            // Even trees go left and odd ones right, so each side has one every 18 units; 7.2 lies
            // within the pavement's 5 to 8.
            float x = (i % 2 == 0 ? -1 : 1) * 7.2f;
            var t = Solid(scene, "Tree", trunk, bark, new Vector3(x, 1.2f, 4f + i * 9f));
            // The offset is from the trunk's centre, which puts the crown at height 3.1; with
            // radius 1.3 it reaches down to 1.8 and hides the trunk's top.
            Solid(scene, "Crown", crown, leaves, new Vector3(0f, 1.9f, 0f), t);
        }
    }

    /// <summary>
    /// Builds the car from loose shapes parented to one object, in a frame where +z is the nose and
    /// y = 0 the road, so moving or turning the root carries all of it.
    /// </summary>
    private static void Car(Scene scene, Vector3 at)
    {
        var car = scene.CreateObject("Demo Car", at);
        car.Transform.Rotation = Rotation.Euler(0f, -18f, 0f);
        var shadow = new Material(new Color(0f, 0f, 0f, 0.35f)) { Unlit = true };
        // Larger than the 1.9 by 4.2 body, so a dark rim shows around it.
        Solid(scene, "Shadow", MeshFactory.Plane(2.3f, 4.7f), shadow, new Vector3(0f, 0.03f, 0f), car);
        var paint = Mat(new Color(0.95f, 0.62f, 0.08f));
        var glass = Mat(new Color(0.15f, 0.2f, 0.28f));
        var tyre = Mat(new Color(0.08f, 0.08f, 0.08f));
        Solid(scene, "Body", MeshFactory.Box(new Vector3(1.9f, 0.7f, 4.2f)), paint, new Vector3(0f, 0.75f, 0f), car);
        Solid(scene, "Cabin", MeshFactory.Box(new Vector3(1.6f, 0.6f, 2.1f)), glass, new Vector3(0f, 1.4f, -0.3f), car);
        // The roof dips 0.02 into the cabin, whose top is at 1.7, and is 0.02 wider, so no two
        // faces coincide and flicker.
        Solid(scene, "Roof", MeshFactory.Box(new Vector3(1.62f, 0.08f, 1.9f)), paint, new Vector3(0f, 1.72f, -0.3f), car);
        var wheel = MeshFactory.Cylinder(0.38f, 0.3f, 18);
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
        {
            var w = Solid(scene, "Wheel", wheel, tyre, new Vector3(x, 0.38f, z), car);
            // The cylinder stands along y; a quarter turn about z lays its axis across the car.
            // The centre height equals the radius, so the tyre just reaches the ground.
            w.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        }
        var lamp = new Material(new Color(1f, 0.95f, 0.7f)) { Emission = 1f };
        var rear = new Material(new Color(0.9f, 0.05f, 0.05f)) { Emission = 0.8f };
        foreach (var x in new[] { -0.65f, 0.65f })
        {
            // The body ends at 2.1 and the lamp, 0.05 thick, is centred at 2.11, so it shows 0.035
            // proud of the paint instead of being buried in it.
            Solid(scene, "Headlight", MeshFactory.Box(new Vector3(0.4f, 0.15f, 0.05f)), lamp, new Vector3(x, 0.85f, 2.11f), car);
            Solid(scene, "Tail Light", MeshFactory.Box(new Vector3(0.4f, 0.15f, 0.05f)), rear, new Vector3(x, 0.85f, -2.11f), car);
        }
        var flame = car.CreateChild("Nitro Flame", new Vector3(0.5f, 0.45f, -2.2f));
        // Particles leave along the object's own +z, so half a turn sends the flame out behind the
        // car.
        flame.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        flame.AddComponent<ParticleSystem>(p => p.ApplyPreset(ParticleEffect.NitroFlame));
        car.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.EngineLoop; a.Loop = true; a.SpatialBlend = 1f; a.Volume = 0.5f; a.PlayOnStart = true; });
    }

    private static void Effects(Scene scene)
    {
        var wreck = Solid(scene, "Wreck", MeshFactory.Box(new Vector3(1.8f, 0.9f, 3.8f)), Mat(new Color(0.18f, 0.16f, 0.15f)), new Vector3(-3.2f, 0.45f, 24f));
        wreck.Transform.Rotation = Rotation.Euler(0f, 35f, 8f);
        var fire = scene.CreateObject("Fire", new Vector3(-3.2f, 1f, 24f));
        fire.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f); // emit upwards
        // Size and radius are set after the preset so that they override whatever it chose; the
        // same order holds for the sparks below.
        fire.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Fire); p.StartSize = 1.1f; p.EmitRadius = 0.6f; });
        // The fire is pitched so that its +z points up, hence 0.6 along z lifts the smoke to
        // height 1.6, and the inherited turn makes it rise too.
        var smoke = fire.CreateChild("Smoke", new Vector3(0f, 0f, 0.6f));
        smoke.AddComponent<ParticleSystem>(p => p.ApplyPreset(ParticleEffect.Smoke));

        var sparks = scene.CreateObject("Sparks", new Vector3(2.4f, 0.4f, 9f));
        // Pitched 60 degrees up rather than 90, the sparks also fly away from the camera, towards
        // +z.
        sparks.Transform.Rotation = Rotation.Euler(-60f, 0f, 0f);
        sparks.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Sparks); p.Looping = true; p.Duration = 0.7f; });
    }

    private static Texture Checker(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Integer division groups pixels into squares of 8, and the parity of column plus
                // row picks the colour: pixel (8, 0) gives 1 + 0, odd, so dark.
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = (byte)(on ? 250 : 40); px[i + 1] = (byte)(on ? 200 : 40); px[i + 2] = (byte)(on ? 60 : 50); px[i + 3] = 255;
            }
        return new Texture(n, n, px) { Name = "checker" };
    }

    /// <summary>A white disc with a soft edge, for round dials.</summary>
    private static Texture Disc(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from the pixel's centre and maps the picture to -1 to 1, which keeps
                // the disc symmetrical: for n = 96 the first and last columns fall at about -0.99
                // and 0.99.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // The distance to the rim, turned into pixels and clamped, is the opacity, so the
                // edge fades over one pixel at whatever size. For n = 96, a distance of 0.99 gives
                // 0.01 * 48 = 0.48, an alpha of about 122.
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) * n * 0.5f, 0f, 1f);
                int i = (y * n + x) * 4;
                // White is written even where the alpha is 0, so smoothing brings in no dark
                // fringe and each image can give the disc its own colour.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Texture(n, n, px) { Name = "disc" };
    }

    private static SceneObject Ui(Scene scene, string name, SceneObject? parent)
        => parent == null ? scene.CreateObject(name) : parent.CreateChild(name);

    private static void Hud(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        // Covers the whole screen, so the anchors of the widgets below are fractions of the
        // screen.
        canvas.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));

        var panel = Ui(scene, "Info Panel", canvas);
        // The offset runs from the anchored corner to the panel's centre: 190 less half of 340,
        // and 95 less half of 150, both leave a margin of 20.
        panel.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 0f), new Vector2(190f, 95f), new Vector2(340f, 150f)));
        panel.AddComponent<UiPanel>(p => { p.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f); p.Roundness = 0.2f; p.Border = new Color(1f, 1f, 1f, 0.25f); });
        var title = Ui(scene, "Title", panel);
        title.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, new Vector2(1f, 0.4f), 18f, 10f, 18f, 0f));
        title.AddComponent<UiText>(t => { t.Text = "Brimhollow"; t.FontSize = 34f; t.Align = TextAlign.Left; });
        var line = Ui(scene, "Subtitle", panel);
        line.AddComponent<UiRect>(r => r.Stretch(new Vector2(0f, 0.4f), new Vector2(1f, 0.62f), 18f, 0f, 18f, 0f));
        line.AddComponent<UiText>(t => { t.Text = "Coins 12,450   Fuel"; t.FontSize = 20f; t.Align = TextAlign.Left; t.Color = new Color(0.85f, 0.9f, 1f); });

        var fuelBack = Ui(scene, "Fuel Back", panel);
        fuelBack.AddComponent<UiRect>(r => r.Stretch(new Vector2(0f, 0.7f), new Vector2(1f, 0.86f), 18f, 0f, 18f, 0f));
        fuelBack.AddComponent<UiImage>(i => i.Color = new Color(1f, 1f, 1f, 0.15f));
        var fuel = Ui(scene, "Fuel", fuelBack);
        fuel.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
        // The bar spans its whole track and shows the level by its fill, so another level needs a
        // new amount, not a new size.
        fuel.AddComponent<UiImage>(i => { i.Color = new Color(0.3f, 0.85f, 0.35f); i.FillAmount = 0.5f; i.FillMethod = FillMethod.Horizontal; });

        var disc = Disc(96);
        var dialBack = Ui(scene, "Timer Back", canvas);
        dialBack.AddComponent<UiRect>(r => r.Place(new Vector2(1f, 0f), new Vector2(-80f, 80f), new Vector2(116f, 116f)));
        dialBack.AddComponent<UiImage>(i => { i.Texture = disc; i.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f); });
        var story = Ui(scene, "Story", canvas);
        story.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 0f), new Vector2(190f, 250f), new Vector2(340f, 120f)));
        story.AddComponent<UiPanel>(p => { p.Color = new Color(0.05f, 0.07f, 0.12f, 0.6f); p.Roundness = 0.2f; });
        var storyText = Ui(scene, "Story Text", story);
        storyText.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One, 14f, 8f, 14f, 8f));
        storyText.AddComponent<UiText>(t => { t.Text = "A passenger waits at the corner of Mill Street. Pick her up and drive her to the station before the clock runs out."; t.FontSize = 19f; t.Align = TextAlign.Left; });

        var dial = Ui(scene, "Timer Dial", dialBack);
        dial.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One, 6f, 6f, 6f, 6f));
        // The same disc as the backing, inset by 6 so that a dark ring stays visible; the half
        // fill and the text 1:30 are set separately, and neither follows the other.
        dial.AddComponent<UiImage>(i => { i.Texture = disc; i.Color = new Color(1f, 0.72f, 0.18f, 0.95f); i.FillAmount = 0.5f; i.FillMethod = FillMethod.Radial360; });
        var dialText = Ui(scene, "Timer Text", dial);
        dialText.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
        dialText.AddComponent<UiText>(t => { t.Text = "1:30"; t.FontSize = 28f; });

        var banner = Ui(scene, "Banner", canvas);
        banner.AddComponent<UiRect>(r => r.Place(new Vector2(1f, 0f), new Vector2(-80f, 190f), new Vector2(96f, 96f)));
        banner.AddComponent<UiRawImage>(i => i.Texture = Checker(64));

        var volume = Ui(scene, "Volume", canvas);
        volume.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), new Vector2(150f, -40f), new Vector2(240f, 14f)));
        volume.AddComponent<UiSlider>(s => { s.Value = 0.7f; s.Interactable = true; });

        var play = Ui(scene, "PlayButton", canvas);
        play.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(260f, 64f)));
        // Fetched before the button is set up because the click handler captures it; the handler
        // plays the sound and does nothing else.
        var click = play.AddComponent<AudioSource>();
        play.AddComponent<UiButton>(b =>
        {
            b.Shortcuts.Add(Key.Enter);
            b.PadShortcuts.Add(GamepadButton.South);
            b.Clicked += () => click.PlayOneShot(SoundSynth.ButtonClick);
        });
        var label = Ui(scene, "Label", play);
        label.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
        label.AddComponent<UiText>(t => { t.Text = "PLAY"; t.FontSize = 30f; });
    }
}
