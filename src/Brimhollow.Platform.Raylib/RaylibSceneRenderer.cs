using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Brimhollow.Platform.Raylib;

/// <summary>
/// Draws the scene from its active camera with the lit shader, then the particles and the UI.
/// Renderers are culled by view volume and per-layer distance; repeated mesh/material pairs are
/// drawn instanced; meshes are uploaded once and again when their version moves.
/// </summary>
/// <remarks>
/// The world's axes are left-handed (+x right when looking along +z) while OpenGL is right-handed:
/// the projection mirrors x once here and the face culling is flipped to match, so nothing else in
/// the game has to know.
/// </remarks>
public sealed unsafe class RaylibSceneRenderer : ISceneRenderer, IDisposable
{
    /// <summary>At least this many copies of a mesh/material pair in view are drawn in one instanced call.</summary>
    public const int InstanceThreshold = 3;

    private readonly Shader _lit;
    private readonly Shader _inst;
    /// <summary>
    /// The materials are not readonly because SetMaterial takes them by ref. Each carries its
    /// shader for good, while its colour and texture belong to whichever game material was set
    /// last.
    /// </summary>
    private RMaterial _litMat;
    private RMaterial _instMat;
    private readonly ShaderLocs _litLocs;
    private readonly ShaderLocs _instLocs;
    // The same two without the texture fetch, for the many materials that have no texture.
    private readonly Shader _flat;
    private readonly Shader _flatInst;
    private RMaterial _flatMat;
    private RMaterial _flatInstMat;
    private readonly ShaderLocs _flatLocs;
    private readonly ShaderLocs _flatInstLocs;
    private readonly Shader _sky;
    // The cheapest preset's passes: colour, light and fog worked out per vertex, only the texture per pixel.
    private readonly Pass? _vfLit, _vfInst, _vfFlat, _vfFlatInst;

    /// <summary>One shader with its uniform locations and the material that draws with it.</summary>
    private sealed class Pass
    {
        public Shader Shader;
        public ShaderLocs Locs;
        public RMaterial Mat;

        /// <summary>
        /// Gives null when raylib does not hold the shader valid. The constructor keeps the four
        /// passes only as a full set.
        /// </summary>
        public static Pass? Load(string vertex, string fragment, bool instanced)
        {
            var sh = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib_cs.Raylib.IsShaderValid(sh)) return null;
            // DrawMeshInstanced looks in the model matrix slot for the attribute that takes the
            // per-copy transforms. Locs points to native memory, so the copy of the shader placed
            // in the material sees this change too.
            if (instanced) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
            var mat = Raylib_cs.Raylib.LoadMaterialDefault();
            mat.Shader = sh;
            return new Pass { Shader = sh, Locs = new ShaderLocs(sh), Mat = mat };
        }
    }
    // The 3D view drawn below the window's resolution, then stretched onto it.
    private RenderTexture2D _target;
    private bool _hasTarget;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> _uploaded = new();
    private int _framesToSweep = SweepInterval;
    private const int SweepInterval = 300;
    private readonly Dictionary<(Mesh, Material), Batch> _batches = new();
    private readonly List<Batch> _activeBatches = new();
    // See-through copies that may be drawn in any order among themselves (shadows under cars), by mesh and material.
    private readonly List<Batch> _activeDecals = new();
    private readonly List<(float Dist, MeshRenderer R)> _transparent = new();
    private readonly Texture2D _dot, _puff;
    // Held here: the texture cache frees a GPU copy once nothing holds its source, and the billboards would
    // then be drawn as plain squares.
    private readonly List<Texture> _held = new();
    private readonly UiPainter _ui;
    private readonly DebugLog? _log;

    /// <summary>
    /// The copies of one mesh and material pair for a frame. Transforms and Distances run in
    /// parallel, and only the first Count entries are current; the rest may be left from earlier
    /// frames.
    /// </summary>
    private sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public float[] Distances = new float[8];
        public float Nearest;
        public int Count;
        public void Add(in Matrix4x4 m, float distance)
        {
            // Both arrays grow together, 8 to 16 to 32, and keep their size when Count goes back
            // to zero.
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
                Array.Resize(ref Distances, Count * 2);
            }
            // The first copy of a frame overwrites Nearest, so the value left from the last frame
            // needs no reset.
            if (Count == 0 || distance < Nearest) Nearest = distance;
            Distances[Count] = distance;
            Transforms[Count++] = m;
        }

        /// <summary>Nearest first: hidden pixels behind them then fail the depth test before shading.</summary>
        public void SortFrontToBack() => Array.Sort(Distances, Transforms, 0, Count);
    }

    /// <summary>
    /// Uniform locations looked up once per shader, as each lookup goes by name. A name the shader
    /// lacks gives -1, and setting a value there does nothing.
    /// </summary>
    private readonly struct ShaderLocs
    {
        public readonly int SunDir, SunColor, Ambient, FogColor, FogRange, ViewPos, Emission, Unlit;
        public ShaderLocs(Shader s)
        {
            SunDir = Raylib_cs.Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib_cs.Raylib.GetShaderLocation(s, "sunColor");
            Ambient = Raylib_cs.Raylib.GetShaderLocation(s, "ambient");
            FogColor = Raylib_cs.Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib_cs.Raylib.GetShaderLocation(s, "fogRange");
            ViewPos = Raylib_cs.Raylib.GetShaderLocation(s, "viewPos");
            Emission = Raylib_cs.Raylib.GetShaderLocation(s, "emission");
            Unlit = Raylib_cs.Raylib.GetShaderLocation(s, "unlit");
        }
    }

    /// <summary>Needs an open window (GL context).</summary>
    public RaylibSceneRenderer(DebugLog? log = null)
    {
        _log = log;
        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.Fragment);
        _inst = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSource.VertexInstanced, ShaderSource.Fragment);
        _inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(_inst, "instanceTransform");
        _litMat = Raylib_cs.Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _instMat = Raylib_cs.Raylib.LoadMaterialDefault();
        _instMat.Shader = _inst;
        _litLocs = new ShaderLocs(_lit);
        _instLocs = new ShaderLocs(_inst);
        if (!Raylib_cs.Raylib.IsShaderValid(_lit) || !Raylib_cs.Raylib.IsShaderValid(_inst))
            log?.Error("The lit shader did not compile; surfaces fall back to flat colours.");

        var untextured = ShaderSource.FragmentUntextured;
        _flat = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSource.Vertex, untextured);
        _flatInst = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSource.VertexInstanced, untextured);
        _flatInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(_flatInst, "instanceTransform");
        if (!ShaderSource.HasUntexturedVariant || !Raylib_cs.Raylib.IsShaderValid(_flat) || !Raylib_cs.Raylib.IsShaderValid(_flatInst))
        {
            // Textured drawing with the white texture looks the same, only slower.
            _flat = _lit;
            _flatInst = _inst;
        }
        _flatMat = Raylib_cs.Raylib.LoadMaterialDefault();
        _flatMat.Shader = _flat;
        _flatInstMat = Raylib_cs.Raylib.LoadMaterialDefault();
        _flatInstMat.Shader = _flatInst;
        _flatLocs = new ShaderLocs(_flat);
        _flatInstLocs = new ShaderLocs(_flatInst);
        _sky = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSource.SkyVertex, ShaderSource.SkyFragment);
        _vfLit = Pass.Load(ShaderSource.VertexLow(instanced: false, textured: true), ShaderSource.FragmentLowTextured, false);
        _vfInst = Pass.Load(ShaderSource.VertexLow(instanced: true, textured: true), ShaderSource.FragmentLowTextured, true);
        _vfFlat = Pass.Load(ShaderSource.VertexLow(instanced: false, textured: false), ShaderSource.FragmentLowUntextured, false);
        _vfFlatInst = Pass.Load(ShaderSource.VertexLow(instanced: true, textured: false), ShaderSource.FragmentLowUntextured, true);
        if (_vfLit == null || _vfInst == null || _vfFlat == null || _vfFlatInst == null)
        {
            log?.Message("The cheapest preset's shaders did not compile; it shades as the others.");
            foreach (var p in new[] { _vfLit, _vfInst, _vfFlat, _vfFlatInst }) if (p != null) Raylib_cs.Raylib.UnloadShader(p.Shader);
            _vfLit = _vfInst = _vfFlat = _vfFlatInst = null;
        }
        _dot = MakeDot(_held);
        _puff = MakePuff(_held);
        _ui = new UiPainter(log);
    }

    /// <summary>The culling of the last frame (what was seen, how much was considered).</summary>
    public SceneCuller Culler { get; } = new();

    /// <summary>GPU draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices sent to the 3D pass last frame (a software renderer shades them on the drawing thread).</summary>
    public int VerticesDrawn { get; private set; }

    /// <summary>Instanced calls among <see cref="DrawCalls"/>.</summary>
    public int InstancedCalls { get; private set; }

    /// <summary>
    /// Where the last frame's drawing time went, milliseconds on the drawing thread: setting up and culling,
    /// the 3D pass, the UI (with any wait for the 3D pass's pixels), and handing the frame over (swap).
    /// </summary>
    public (double Cull, double Scene, double Ui, double Present) LastTimes { get; private set; }

    /// <summary>When set, the next frame is saved to this PNG path before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Outcome of the last capture.</summary>
    public Screenshot.Result? LastCapture { get; private set; }

    public void Render(Scene scene)
    {
        double tStart = Raylib_cs.Raylib.GetTime();
        if (CapturePath == null && scene.ScreenshotRequest is { } asked)
        {
            CapturePath = asked;
            scene.ScreenshotRequest = null;
        }
        if (--_framesToSweep <= 0) Sweep();
        var graphics = GraphicsSettings.For(scene);
        TextureCache.Filter = graphics.AnisotropicFiltering ? TextureFilter.Anisotropic8X : TextureFilter.Bilinear;
        Culler.DistanceScale = graphics.DrawDistanceScale;
        var light = SceneLighting.For(scene);
        _fog = light.FogRangeFor(graphics.ViewDistance);
        // Past the fog's end everything is the fog's colour: not worth a vertex.
        Culler.ViewLimit = light.FogEnabled ? _fog.Y : float.PositiveInfinity;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        float aspect = h > 0 ? (float)w / h : 1f;
        var camera = Camera.Main(scene);

        Raylib_cs.Raylib.BeginDrawing();
        var bg = camera?.Background ?? new Color(0.1f, 0.1f, 0.12f);
        var horizon = light.FogEnabled ? light.FogColor : bg;
        bool gradient = camera != null && graphics.SkyGradient;
        float scale = graphics.RenderScale;
        bool reduced = camera != null && scale < 0.999f && UseTarget((int)MathF.Max(16f, w * scale), (int)MathF.Max(16f, h * scale));
        // Without the gradient the sky is the colour distant fog fades into, so they still meet seamlessly.
        var clear = ToR(gradient || camera == null ? bg : horizon);
        // The stretched view covers the whole window: only its own target needs clearing then.
        if (reduced)
        {
            Raylib_cs.Raylib.BeginTextureMode(_target);
            Raylib_cs.Raylib.ClearBackground(clear);
        }
        else Raylib_cs.Raylib.ClearBackground(clear);

        Culler.Run(scene, camera, aspect);
        double t1 = Raylib_cs.Raylib.GetTime();
        DrawCalls = InstancedCalls = VerticesDrawn = 0;
        if (camera != null)
        {
            // A sky that fades into the fog colour at the horizon, so distant fog meets it seamlessly.
            var top = Color.Lerp(bg, new Color(0.25f, 0.45f, 0.8f), 0.5f);
            Draw3D(camera, light, aspect, gradient ? (top, horizon) : null, graphics.VertexFog && _vfLit != null);
            if (reduced)
            {
                Raylib_cs.Raylib.EndTextureMode();
                var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
                Raylib_cs.Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
            }
        }

        double t2 = Raylib_cs.Raylib.GetTime();
        // Laid out once this frame already, before drawing (the window host keeps its size current).
        _ui.Draw(UiSystem.Install(scene));
        double t3 = Raylib_cs.Raylib.GetTime();

        if (CapturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            LastCapture = Screenshot.Save(CapturePath);
            CapturePath = null;
        }
        Raylib_cs.Raylib.EndDrawing();
        double t4 = Raylib_cs.Raylib.GetTime();
        static double Ms(double a, double b) => (b - a) * 1000.0;
        LastTimes = (Ms(tStart, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    /// <summary>Where the fog starts and ends this frame, world units.</summary>
    private Vector2 _fog;

    /// <summary>The reduced-resolution target at this size, made or remade as needed; false if it cannot be had.</summary>
    private bool UseTarget(int width, int height)
    {
        // Called every frame, so a target of the right size is kept; a resized window or a new
        // scale makes another.
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        // On failure the flag stays false, and the next frame that wants a reduced view tries
        // again.
        _hasTarget = Raylib_cs.Raylib.IsRenderTextureValid(_target);
        if (_hasTarget) Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        return _hasTarget;
    }

    /// <summary>The sky quad at the far end of the depth range: only pixels no geometry covered take it.</summary>
    private void DrawSky(Color top, Color bottom)
    {
        // Quads already queued must be drawn under the old state before culling and depth writes
        // are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.BeginShaderMode(_sky);
        var t = ToR(top);
        var b = ToR(bottom);
        // The corners span -1 to 1 on both axes. The upper two carry the top colour and the lower
        // two the bottom one, so the blend runs vertically.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, 255); Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.Color4ub(b.R, b.G, b.B, 255); Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Color4ub(b.R, b.G, b.B, 255); Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Color4ub(t.R, t.G, t.B, 255); Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.End();
        // Leaving the shader makes raylib flush the quad, so it is drawn before the depth mask and
        // culling come back on.
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Draw3D(Camera camera, SceneLighting light, float aspect, (Color Top, Color Bottom)? sky, bool vertexFog)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var cam3 = new Camera3D(eye, eye + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(cam3);
        var proj = Raymath.MatrixPerspective(camera.FieldOfView * Mathf.Deg2Rad, aspect, camera.NearClip, camera.FarClip);
        Rlgl.SetMatrixProjection(Raymath.MatrixMultiply(proj, Raymath.MatrixScale(-1f, 1f, 1f)));
        Rlgl.SetCullFace(0); // mirrored x turns the winding round: cull what GL now calls front faces

        SetScene(_lit, _litLocs, light, eye, _fog);
        SetScene(_inst, _instLocs, light, eye, _fog);
        SetScene(_flat, _flatLocs, light, eye, _fog);
        SetScene(_flatInst, _flatInstLocs, light, eye, _fog);
        if (vertexFog)
        {
            SetScene(_vfLit!.Shader, _vfLit.Locs, light, eye, _fog);
            SetScene(_vfInst!.Shader, _vfInst.Locs, light, eye, _fog);
            SetScene(_vfFlat!.Shader, _vfFlat.Locs, light, eye, _fog);
            SetScene(_vfFlatInst!.Shader, _vfFlatInst.Locs, light, eye, _fog);
        }

        foreach (var b in _activeBatches) b.Count = 0;
        foreach (var b in _activeDecals) b.Count = 0;
        _activeBatches.Clear();
        _activeDecals.Clear();
        _transparent.Clear();
        foreach (var r in Culler.Visible)
        {
            var mat = r.Material!;
            bool decal = false;
            if (mat.Color.A < 0.999f)
            {
                if (!mat.OrderFree || mat.Additive)
                {
                    _transparent.Add((Vector3.DistanceSquared(r.Transform.Position, eye), r));
                    continue;
                }
                decal = true;
            }
            var mesh = r.MeshSeenFrom(eye, Culler.DistanceScale)!;
            if (mesh.TriangleCount == 0) continue; // a stand-in of nothing: not drawn from this far
            var key = (mesh, mat);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch { Mesh = mesh, Material = mat };
                _batches[key] = batch;
            }
            if (batch.Count == 0) (decal ? _activeDecals : _activeBatches).Add(batch);
            batch.Add(ModelMatrix(r.Transform), Vector3.DistanceSquared(r.Transform.Position, eye));
        }
        _activeBatches.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));

        foreach (var b in _activeBatches) DrawBatch(b, vertexFog);

        if (sky is { } s) DrawSky(s.Top, s.Bottom);

        if (_activeDecals.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var b in _activeDecals) DrawBatch(b, vertexFog);
            Rlgl.EnableDepthMask();
        }

        DrawTransparent(vertexFog);
        DrawParticles(cam3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>The copies of one mesh and material in view: in one instanced call from a few on, else one by one.</summary>
    private void DrawBatch(Batch b, bool vertexFog)
    {
        {
            var gpu = Gpu(b.Mesh);
            if (gpu == null) return;
            b.SortFrontToBack();
            VerticesDrawn += b.Mesh.Vertices.Length * b.Count;
            bool textured = b.Material.Texture != null;
            if (vertexFog)
            {
                var pass = b.Count >= InstanceThreshold ? (textured ? _vfInst! : _vfFlatInst!) : (textured ? _vfLit! : _vfFlat!);
                SetMaterial(ref pass.Mat, pass.Shader, pass.Locs, b.Material);
                if (b.Count >= InstanceThreshold)
                {
                    Raylib_cs.Raylib.DrawMeshInstanced(gpu.Native, pass.Mat, b.Transforms, b.Count);
                    DrawCalls++;
                    InstancedCalls++;
                }
                else
                {
                    for (int i = 0; i < b.Count; i++)
                    {
                        Raylib_cs.Raylib.DrawMesh(gpu.Native, pass.Mat, b.Transforms[i]);
                        DrawCalls++;
                    }
                }
                return;
            }
            if (b.Count >= InstanceThreshold)
            {
                if (textured)
                {
                    SetMaterial(ref _instMat, _inst, _instLocs, b.Material);
                    Raylib_cs.Raylib.DrawMeshInstanced(gpu.Native, _instMat, b.Transforms, b.Count);
                }
                else
                {
                    SetMaterial(ref _flatInstMat, _flatInst, _flatInstLocs, b.Material);
                    Raylib_cs.Raylib.DrawMeshInstanced(gpu.Native, _flatInstMat, b.Transforms, b.Count);
                }
                DrawCalls++;
                InstancedCalls++;
            }
            else if (textured)
            {
                SetMaterial(ref _litMat, _lit, _litLocs, b.Material);
                for (int i = 0; i < b.Count; i++)
                {
                    Raylib_cs.Raylib.DrawMesh(gpu.Native, _litMat, b.Transforms[i]);
                    DrawCalls++;
                }
            }
            else
            {
                SetMaterial(ref _flatMat, _flat, _flatLocs, b.Material);
                for (int i = 0; i < b.Count; i++)
                {
                    Raylib_cs.Raylib.DrawMesh(gpu.Native, _flatMat, b.Transforms[i]);
                    DrawCalls++;
                }
            }
        }

    }

    /// <summary>The see-through things that need sorting, farthest first.</summary>
    private void DrawTransparent(bool vertexFog)
    {
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent)
            {
                var gpu = Gpu(r.Mesh!);
                if (gpu == null) continue;
                if (r.Material!.Additive) Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
                // Pools of lamplight and beams cover much of the picture at night: the cheapest preset
                // shades them as cheaply as everything else.
                if (vertexFog)
                {
                    var pass = r.Material.Texture != null ? _vfLit! : _vfFlat!;
                    SetMaterial(ref pass.Mat, pass.Shader, pass.Locs, r.Material);
                    Raylib_cs.Raylib.DrawMesh(gpu.Native, pass.Mat, ModelMatrix(r.Transform));
                }
                else
                {
                    SetMaterial(ref _litMat, _lit, _litLocs, r.Material);
                    Raylib_cs.Raylib.DrawMesh(gpu.Native, _litMat, ModelMatrix(r.Transform));
                }
                if (r.Material.Additive) Raylib_cs.Raylib.EndBlendMode();
                DrawCalls++;
            }
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawParticles(Camera3D cam3)
    {
        if (Culler.VisibleParticles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var src = new Rectangle(0, 0, _dot.Width, _dot.Height);
        foreach (var ps in Culler.VisibleParticles)
        {
            var tex = ps.Shape == ParticleShape.Puff ? _puff : _dot;
            Raylib_cs.Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ps.ColorAt(p);
                float fade = ParticleSystem.NearFade(Vector3.Distance(cam3.Position, p.Position), p.Size);
                if (fade <= 0f) continue;
                if (ps.Additive) c = new Color(c.R * fade, c.G * fade, c.B * fade, c.A);
                else c = c.WithAlpha(c.A * fade);
                var size = new Vector2(p.Size, p.Size);
                Raylib_cs.Raylib.DrawBillboardPro(cam3, tex, src, p.Position, Vector3.UnitY, size, size * 0.5f, p.Rotation, ToR(c));
            }
            Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees GPU copies of meshes and textures that nothing holds any more.</summary>
    private void Sweep()
    {
        _framesToSweep = SweepInterval;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. A mesh drawn
        // as opaque since the last sweep was held by its batch until now, so its copy can go at a
        // later sweep at the earliest.
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Owner.TryGetTarget(out _)) continue;
            _uploaded[i].Gpu.Unload();
            _uploaded.RemoveAt(i);
        }
        // Batches key on meshes and materials; start them afresh so dropped ones can be collected.
        _batches.Clear();
        TextureCache.Sweep();
    }

    /// <summary>The mesh's GPU copy, uploaded on first use and again after its version moved.</summary>
    private GpuMesh? Gpu(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            // An upload that fails is recorded too, so it is not repeated every frame while the
            // versions match.
            g = GpuMesh.Upload(mesh);
            _meshes.Add(mesh, g);
            _uploaded.Add((new WeakReference<Mesh>(mesh), g));
        }
        else if (g.Version != mesh.Version)
        {
            // The old buffers go first, then the new ones are copied into the same object, so the
            // entries in _meshes and _uploaded both stay right.
            g.Unload();
            g.CopyFrom(GpuMesh.Upload(mesh));
        }
        return g.Valid ? g : null;
    }

    /// <summary>The object's world matrix in raylib's layout (column vectors, hence the transpose).</summary>
    private static Matrix4x4 ModelMatrix(Transform t)
        => Matrix4x4.Transpose(Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position));

    private static void SetScene(Shader s, in ShaderLocs l, SceneLighting light, Vector3 eye, Vector2 fog)
    {
        var sun = light.SunDirection.LengthSquared() > 0 ? Vector3.Normalize(light.SunDirection) : -Vector3.UnitY;
        var sc = light.SunColor * light.SunIntensity;
        Raylib_cs.Raylib.SetShaderValue(s, l.SunDir, sun, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(s, l.SunColor, new Vector3(sc.R, sc.G, sc.B), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(s, l.Ambient, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(s, l.FogColor, new Vector3(light.FogColor.R, light.FogColor.G, light.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(s, l.FogRange, fog, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(s, l.ViewPos, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The shader must be the one in rm, since emission and unlit go to the shader while colour and
    /// texture go to the material. Both last until the next call, so draw before setting another
    /// material.
    /// </summary>
    private static void SetMaterial(ref RMaterial rm, Shader s, in ShaderLocs l, Material m)
    {
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(m.Color);
        // White is set explicitly, or the previous material's texture would stay in the map.
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture != null ? TextureCache.Get(m.Texture) : TextureCache.White;
        Raylib_cs.Raylib.SetShaderValue(s, l.Emission, m.Emission, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(s, l.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Rounds and clamps each channel: 0.5 becomes 128, 1.2 becomes 255 and -0.1 becomes 0.
    /// </summary>
    internal static RColor ToR(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>A soft round sprite for particles.</summary>
    /// <summary>
    /// A billow: a few overlapping lobes with a ragged edge, dense in the middle and lit a little from above, so
    /// a cloud of them has a shape instead of being an even glow. Same size as the dot.
    /// </summary>
    private static Texture2D MakePuff(List<Texture> hold)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        Span<(float X, float Y, float R)> lobes = stackalloc (float, float, float)[]
        {
            (0f, 0f, 0.62f), (-0.32f, -0.2f, 0.42f), (0.3f, -0.25f, 0.4f), (0.22f, 0.3f, 0.42f), (-0.28f, 0.28f, 0.38f), (0f, -0.42f, 0.34f),
        };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = 0f;
                foreach (var l in lobes)
                {
                    float d = MathF.Sqrt((dx - l.X) * (dx - l.X) + (dy - l.Y) * (dy - l.Y)) / l.R;
                    a = MathF.Max(a, 1f - d);
                }
                // A ragged rim from a fixed wobble, the same every run.
                float ang = MathF.Atan2(dy, dx);
                a += 0.12f * MathF.Sin(ang * 7f + 1.3f) * MathF.Sin(ang * 3f) - 0.05f;
                a = Math.Clamp(a * 1.8f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                // Lighter on the upper side (y runs down the texture), darker below.
                float light = Math.Clamp(0.82f - dy * 0.22f, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(light * 255f);
                px[i + 3] = (byte)(a * 255f);
            }
        var puff = new Texture(n, n, px) { Name = "particle puff" };
        hold.Add(puff);
        return TextureCache.Get(puff);
    }

    private static Texture2D MakeDot(List<Texture> hold)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        var dot = new Texture(n, n, px) { Name = "particle" };
        hold.Add(dot);
        return TextureCache.Get(dot);
    }

    /// <summary>
    /// Call it while the window is still open, as unloading needs the GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, g) in _uploaded) g.Unload();
        _uploaded.Clear();
        _meshes.Clear();
        TextureCache.UnloadAll();
        _ui.Dispose();
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        // When the untextured shaders fell back to the textured ones the ids match, and unloading
        // here would free the same shader twice.
        if (_flat.Id != _lit.Id) Raylib_cs.Raylib.UnloadShader(_flat);
        if (_flatInst.Id != _inst.Id) Raylib_cs.Raylib.UnloadShader(_flatInst);
        Raylib_cs.Raylib.UnloadShader(_sky);
        foreach (var p in new[] { _vfLit, _vfInst, _vfFlat, _vfFlatInst }) if (p != null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        Raylib_cs.Raylib.UnloadShader(_lit);
        Raylib_cs.Raylib.UnloadShader(_inst);
    }
}
