using System.Collections;

namespace Brimhollow.Platform;

/// <summary>
/// Behaviour attached to a scene object. The frame loop calls the handlers at fixed moments; all of
/// them run on the main thread, in creation order.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public GameClock Clock => SceneObject.Scene.Clock;
    public InputState Input => SceneObject.Scene.Input;
    public GameRandom Random => SceneObject.Scene.Random;
    public DebugLog Log => SceneObject.Scene.Log;
    public string Name => SceneObject.Name;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal int CreationIndex;
    internal HandlerFlags Handlers;
    internal bool Registered;
    internal bool Retired;

    /// <summary>A field-by-field copy with the life-cycle state of a new component.</summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Created = c.Started = c.EnabledCalled = c.Registered = c.Retired = false;
        c.IsDestroyed = false;
        c.CreationIndex = 0;
        return c;
    }

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// While set, the scene passes this component by in its frame handlers (its other handlers still run): for
    /// the thousands of components that have nothing to do each frame until something happens to them.
    /// </summary>
    protected bool FrameHandlerPaused
    {
        get => FramePaused;
        set => FramePaused = value;
    }

    internal bool FramePaused;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Handlers, named for the moment they run.
    public virtual void OnCreate() { }
    public virtual void OnStart() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnLateFrame() { }
    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    public virtual void OnDestroyed() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnBecameVisible() { }
    public virtual void OnBecameInvisible() { }

    /// <summary>
    /// Called on the copy after a template was copied, once every reference into the template has
    /// been pointed into the copy. Override to deep-copy state of your own.
    /// </summary>
    public virtual void OnCopied(Component original, CopyMap map) { }

    // Delayed calls by method name, counting seconds of game time.
    public void Invoke(string methodName, float delaySeconds) => Scene.Delayed.Add(this, methodName, delaySeconds, -1f);
    public void InvokeRepeating(string methodName, float delaySeconds, float periodSeconds)
        => Scene.Delayed.Add(this, methodName, delaySeconds, periodSeconds);
    public void CancelInvoke(string methodName) => Scene.Delayed.Cancel(this, methodName);
    public void CancelInvoke() => Scene.Delayed.CancelAll(this);
    public bool IsInvoking(string methodName) => Scene.Delayed.IsPending(this, methodName);
    public bool IsInvoking() => Scene.Delayed.IsPendingAny(this);

    // Continuation tasks: run until their first wait now, then resume as their waits allow.
    public GameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(this, routine);
    public void StopTask(GameTask? task) { if (task != null) Scene.Tasks.Stop(task); }
    public void StopAllTasks() => Scene.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => SceneObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{SceneObject?.Name}({GetType().Name})";
}
