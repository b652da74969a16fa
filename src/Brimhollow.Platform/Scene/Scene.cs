using System.Numerics;
using System.Reflection;

namespace Brimhollow.Platform;

/// <summary>
/// The one game scene: its objects, their components and the services they share (clock, input,
/// randomness, log, physics, saved progress). Main thread only.
/// </summary>
public sealed partial class Scene : IDisposable
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _all = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<Component> _loadingQueue = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<Camera> _cameras = new();
    private int _loadingDepth;
    private int _nextOrder;
    private bool _structureDirty;

    public Scene(int seed = 1, DebugLog? log = null)
    {
        Log = log ?? new DebugLog();
        Random = new GameRandom(seed);
        Delayed = new DelayedCalls(this);
        Tasks = new Tasks(this);
        Physics = new PhysicsWorld(this);
        _current = this;
    }

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public DebugLog Log { get; }
    public Layers Layers { get; } = new();
    public DelayedCalls Delayed { get; }
    public Tasks Tasks { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Saved progress, when the host opened a store.</summary>
    public KeyValueStore? Store { get; set; }

    /// <summary>The navigation mesh over the scene's drivable surface, once the world has built one.</summary>
    public NavMesh? NavMesh { get; set; }

    /// <summary>Draws the scene; null in the headless host.</summary>
    public ISceneRenderer? Renderer { get; set; }

    /// <summary>Which part of the frame is running (the frame loop sets it); <see cref="FramePhase.Between"/> outside a frame.</summary>
    public FramePhase Phase { get; internal set; }

    /// <summary>
    /// Sees (and may replace) what every player-driven car of the scene drives on each physics step, after
    /// the choice between its controls and its External values: a recording keeps it, a playback puts it back.
    /// </summary>
    public IVehicleInputFilter? VehicleInputFilter { get; set; }

    /// <summary>
    /// While set, drawing raises no visibility handlers: the game goes on as if the camera had not moved (a
    /// photo mode's free camera looks around a frozen moment without waking what it looks at).
    /// </summary>
    public bool FreezeVisibility { get; set; }

    /// <summary>A PNG of the next drawn frame is saved at this path by a host that draws (then it is cleared); a host without a window leaves it.</summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>Per-frame hooks of platform services (UI events, audio), run in the order added.</summary>
    public List<ISceneSystem> Systems { get; } = new();

    /// <summary>When true a handler's exception stops the frame (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowHandlerExceptions { get; set; }

    /// <summary>Handler exceptions caught and logged so far (when they are not rethrown).</summary>
    public int HandlerExceptions { get; private set; }

    /// <summary>Set by a quit request; the host ends the loop after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Live objects without a parent, templates excluded.</summary>
    public IEnumerable<SceneObject> Roots
    {
        get
        {
            foreach (var o in _objects)
                if (o.Transform.Parent == null && !o.IsTemplate && !o.IsDestroyed) yield return o;
        }
    }

    /// <summary>Adds the live root objects to <paramref name="into"/> (cleared first), without allocating.</summary>
    public void GetRoots(List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in _objects)
            if (o.Transform.Parent == null && !o.IsTemplate && !o.IsDestroyed) into.Add(o);
    }
    public ListView<SceneObject> Objects => new(_objects);
    public ListView<Component> AllComponents => new(_all);

    /// <summary>Every live mesh renderer, in creation order: what the culling walks instead of all components.</summary>
    public ListView<MeshRenderer> Renderers => new(_renderers);

    /// <summary>Every live particle system, in creation order.</summary>
    public ListView<ParticleSystem> ParticleSystems => new(_particleSystems);

    /// <summary>Every live camera, in creation order.</summary>
    public ListView<Camera> Cameras => new(_cameras);

    /// <summary>
    /// Moves whenever an object is made, destroyed or re-parented: caches of the hierarchy's shape
    /// (such as the UI's roots) rebuild when it changes.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Moves when a renderer joins the scene or an object changes layer: the culling lays out its cells again.</summary>
    internal int CullingVersion { get; private set; }

    internal void CullingChanged() => CullingVersion++;

    /// <summary>The culler whose cells the renderers belong to now (one culler runs a scene at a time).</summary>
    internal SceneCuller? CullingOwner { get; set; }

    // ---- creation ----------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: false);
        Register(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A template: never simulated, only copied with <see cref="Instantiate"/>. Children of a template are templates too.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parentTemplate = null)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        _objects.Add(o);
        if (parentTemplate != null) o.Transform.SetParent(parentTemplate.Transform, worldPositionStays: false);
        return o;
    }

    private void Register(SceneObject o)
    {
        _objects.Add(o);
        HierarchyVersion++;
    }

    /// <summary>
    /// Defers creation and enable handlers until the returned scope ends, so that a whole authored
    /// scene exists (and its references are set) before any component's creation handler runs.
    /// </summary>
    public IDisposable Loading()
    {
        _loadingDepth++;
        return new LoadingScope(this);
    }

    private sealed class LoadingScope(Scene scene) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            scene.EndLoading();
        }
    }

    private void EndLoading()
    {
        if (--_loadingDepth > 0) return;
        for (int i = 0; i < _loadingQueue.Count; i++) Activate(_loadingQueue[i]);
        _loadingQueue.Clear();
    }

    /// <summary>
    /// Copies an object (usually a template) with its children and components. References inside the
    /// original are pointed at their counterparts in the copy; references outside are kept.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var map = new CopyMap();
        var copies = new List<(Component original, Component copy)>();
        var root = CopyTree(original, map, copies);
        foreach (var (_, copy) in copies) RemapFields(copy, map);
        foreach (var (orig, copy) in copies) copy.OnCopied(orig, map);

        if (parent != null) root.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;

        _loadingDepth++;
        foreach (var (_, copy) in copies) OnComponentAdded(copy);
        EndLoading();
        return root;
    }

    private SceneObject CopyTree(SceneObject src, CopyMap map, List<(Component, Component)> copies)
    {
        var dst = new SceneObject(this, src.Name, isTemplate: false) { Tag = src.Tag, Layer = src.Layer };
        Register(dst);
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Map[src] = dst;
        map.Map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            dst.Attach(copy);
            map.Map[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CopyTree(child.SceneObject, map, copies);
            cc.Transform.SetParentForCopy(dst.Transform);
        }
        return dst;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component copy, CopyMap map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
        }
    }

    private static object RemapValue(object v, CopyMap map)
    {
        switch (v)
        {
            case SceneObject or Component or Transform:
                return map.Resolve(v);
            case Array arr when arr.Rank == 1:
            {
                var et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                Array.Copy(arr, na, arr.Length);
                if (IsSceneRefType(et))
                    for (int i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is { } e) na.SetValue(map.Resolve(e), i);
                return na;
            }
            case System.Collections.IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = v.GetType().GetGenericArguments()[0];
                var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                bool scene = IsSceneRefType(et);
                foreach (var e in list) nl.Add(scene && e != null ? map.Resolve(e) : e);
                return nl;
            }
            default:
                return v;
        }
    }

    private static bool IsSceneRefType(Type t)
        => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(object);

    // ---- destruction -------------------------------------------------------------------------

    /// <summary>Destroys the object and everything below it at the end of this frame; its handlers stop now.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        _destroyObjects.Add(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList) c.IsDestroyed = true;
        foreach (var child in o.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _destroyComponents.Add(c);
    }

    /// <summary>
    /// Destroys every object now, running their disable and destroy handlers, so that single-instance
    /// fields let go of this scene, and releases the physics library's world. The scene is empty afterwards.
    /// </summary>
    public void Unload()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsTemplate && o.Transform.Parent == null) Destroy(o);
        FlushDestroyed();
        Physics.Dispose();
        _singles.Clear();
        if (_current == this) _current = null;
    }

    /// <summary>Unloads the scene (see <see cref="Unload"/>); the saved progress is the host's to close.</summary>
    public void Dispose() => Unload();

    internal void FlushDestroyed()
    {
        if (_destroyObjects.Count == 0 && _destroyComponents.Count == 0) return;
        for (int i = 0; i < _destroyComponents.Count; i++) Retire(_destroyComponents[i]);
        for (int i = 0; i < _destroyObjects.Count; i++)
        {
            var o = _destroyObjects[i];
            RetireTree(o);
            o.Transform.SetParentForCopy(null);
        }
        _destroyComponents.Clear();
        _destroyObjects.Clear();
        _structureDirty = true;
        CompactLists();
    }

    private void RetireTree(SceneObject o)
    {
        for (int i = o.ComponentList.Count - 1; i >= 0; i--) Retire(o.ComponentList[i]);
        foreach (var child in o.Transform.ChildList) RetireTree(child.SceneObject);
        o.Retired = true;
    }

    private void Retire(Component c)
    {
        if (c.Retired) return;
        c.Retired = true;
        if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, static x => x.OnDisabled()); }
        Delayed.CancelAll(c);
        Tasks.StopAll(c);
        if (c.Created) Safe(c, static x => x.OnDestroyed());
        c.SceneObject.ComponentList.Remove(c);
    }

    private void CompactLists()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        _all.RemoveAll(static c => c.Retired);
        _renderers.RemoveAll(static c => c.Retired);
        _particleSystems.RemoveAll(static c => c.Retired);
        _cameras.RemoveAll(static c => c.Retired);
        HierarchyVersion++;
        _frame.RemoveAll(static c => c.Retired);
        _physics.RemoveAll(static c => c.Retired);
        _late.RemoveAll(static c => c.Retired);
        _pendingStart.RemoveAll(static c => c.Retired);
        _objects.RemoveAll(static o => o.Retired);
    }

    // ---- lookup ------------------------------------------------------------------------------

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not (templates excluded).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && !o.IsTemplate && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    // ---- life cycle --------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.IsTemplate) return;
        c.Registered = true;
        c.CreationIndex = _nextOrder++;
        c.Handlers = HandlerScan.For(c.GetType());
        _all.Add(c);
        switch (c)
        {
            case MeshRenderer r: _renderers.Add(r); CullingVersion++; break;
            case ParticleSystem p: _particleSystems.Add(p); break;
            case Camera cam: _cameras.Add(cam); break;
        }
        if ((c.Handlers & HandlerFlags.Frame) != 0) _frame.Add(c);
        if ((c.Handlers & HandlerFlags.PhysicsStep) != 0) _physics.Add(c);
        if ((c.Handlers & HandlerFlags.LateFrame) != 0) _late.Add(c);
        NoteOrder(c);
        if (_loadingDepth > 0) _loadingQueue.Add(c);
        else Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            Safe(c, static x => x.OnCreate());
        }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.OnEnabled());
        }
        if (!c.Started && c.Enabled) _pendingStart.Add(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (o.IsTemplate) return;
        // Iterate a snapshot: handlers may add components.
        var comps = o.ComponentList.ToArray();
        foreach (var c in comps)
        {
            if (c.IsDestroyed || !c.Registered) continue;
            if (_loadingDepth > 0 && !c.Created) continue;
            if (active) Activate(c);
            else if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Safe(c, static x => x.OnDisabled());
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Created || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.OnEnabled());
            if (!c.Started) _pendingStart.Add(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, static x => x.OnDisabled());
        }
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        ApplyOrder();
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBuffer)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // re-queued when it becomes active and enabled
            c.Started = true;
            Safe(c, static x => x.OnStart());
        }
    }

    internal void RunPhysicsHandlers()
    {
        ApplyOrder();
        int n = _physics.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _physics[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            if (HandlerProbe != null) { Probed(c, static x => x.OnPhysicsStep()); continue; }
            Safe(c, static x => x.OnPhysicsStep());
        }
    }

    internal void RunFrameHandlers()
    {
        ApplyOrder();
        int n = _frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frame[i];
            if (!c.Started || c.FramePaused || !c.IsActiveAndEnabled) continue;
            if (HandlerProbe != null) { Probed(c, static x => x.OnFrame()); continue; }
            Safe(c, static x => x.OnFrame());
        }
    }

    internal void RunLateHandlers()
    {
        ApplyOrder();
        int n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _late[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            if (HandlerProbe != null) { Probed(c, static x => x.OnLateFrame()); continue; }
            Safe(c, static x => x.OnLateFrame());
        }
    }

    /// <summary>
    /// When set (benchmarks only), each physics-step, frame and late handler is reported with the clock ticks
    /// (from <see cref="ProbeClock"/>) and the bytes it took: where a frame's time and allocations go. Delayed
    /// calls, tasks and dispatched callbacks (contacts, triggers, visibility) are reported with their bytes only.
    /// </summary>
    internal Action<Component, long, long>? HandlerProbe;
    internal Func<long>? ProbeClock;

    private void Probed(Component c, Action<Component> handler)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = ProbeClock?.Invoke() ?? 0;
        Safe(c, handler);
        long t1 = ProbeClock?.Invoke() ?? 0;
        HandlerProbe?.Invoke(c, t1 - t0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>Runs one handler with the scene's exception policy.</summary>
    internal void Safe(Component c, Action<Component> handler)
    {
        if (RethrowHandlerExceptions)
        {
            handler(c);
            return;
        }
        try
        {
            handler(c);
        }
        catch (Exception e)
        {
            HandlerExceptions++;
            Log.Error($"{c}: {e}", c.SceneObject);
        }
    }

    /// <summary>Runs a bound call (a delayed call) for a component under the scene's exception policy, without a closure.</summary>
    internal void SafeCall(Component c, Action call)
    {
        if (HandlerProbe == null)
        {
            SafeCallCore(c, call);
            return;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        SafeCallCore(c, call);
        HandlerProbe(c, 0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private void SafeCallCore(Component c, Action call)
    {
        if (RethrowHandlerExceptions)
        {
            call();
            return;
        }
        try
        {
            call();
        }
        catch (Exception e)
        {
            HandlerExceptions++;
            Log.Error($"{c}: {e}", c.SceneObject);
        }
    }

    /// <summary>Runs an arbitrary callback (trigger, contact, visibility) under the scene's exception policy.</summary>
    public void Dispatch(Component c, Action<Component> handler)
    {
        if (c.IsDestroyed) return;
        if (HandlerProbe != null) { Probed(c, handler); return; }
        Safe(c, handler);
    }

    /// <summary>
    /// <see cref="Dispatch(Component, Action{Component})"/> with the handler's argument passed along, so
    /// that a static handler needs no closure (contact reports go out every physics step).
    /// </summary>
    internal void Dispatch<TArg>(Component c, TArg arg, Action<Component, TArg> handler)
    {
        if (c.IsDestroyed) return;
        if (HandlerProbe == null)
        {
            DispatchCore(c, arg, handler);
            return;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        DispatchCore(c, arg, handler);
        HandlerProbe(c, 0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private void DispatchCore<TArg>(Component c, TArg arg, Action<Component, TArg> handler)
    {
        if (RethrowHandlerExceptions)
        {
            handler(c, arg);
            return;
        }
        try
        {
            handler(c, arg);
        }
        catch (Exception e)
        {
            HandlerExceptions++;
            Log.Error($"{c}: {e}", c.SceneObject);
        }
    }
}
