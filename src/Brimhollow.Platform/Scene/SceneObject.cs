/*
 * Ties a named node to its Transform and its component list, and tells the Scene when its layer or
 * effective active state changes. Each object keeps its own active flag, while ActiveInHierarchy
 * caches that flag combined with the parent's state and the template flag. SetActive and
 * re-parenting both go through RefreshActive, which pushes a changed result down the Transform
 * tree. Component lookups scan the list in the order of adding, skip destroyed entries, and follow
 * Transform links to search children or parents.
 */
using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>A node of the scene: a name, a tag, a layer, a transform and its components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    internal SceneObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        ActiveInHierarchy = !isTemplate;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Templates are never simulated: they exist only to be copied.</summary>
    public bool IsTemplate { get; }

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never empty and
        // CompareTag("") is false.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer number, 0 … 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negatives into huge values, so one comparison covers both ends: -1
            // becomes 4294967295 and is rejected.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are numbered 0 … 31.");
            if (_layer == value) return;
            _layer = value;
            Scene.CullingChanged();
        }
    }
    private int _layer;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destroyed (the object leaves the scene at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public ListView<Component> Components => new(ComponentList);

    internal bool Retired;

    /// <summary>
    /// Updates this object only: the scene is not notified and children keep their cached state.
    /// The parent's ActiveInHierarchy must already be right, because it is read here.
    /// </summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        ActiveInHierarchy = value && !IsTemplate && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
    }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        bool parentActive = Transform.Parent == null ? !IsTemplate : Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !IsTemplate;
        // Children depend on this object only through ActiveInHierarchy, so an unchanged result
        // ends the walk. For example, SetActive(false) under an inactive parent changes just the
        // object's own flag.
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        // The new state is stored before the scene hears of it, and parents are reported before
        // their children.
        Scene.OnActiveChanged(this, now);
        foreach (var c in Transform.ChildList) c.SceneObject.RefreshActive();
    }

    /// <summary>Adds a component; <paramref name="init"/> runs before its creation handler.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        // Attaching comes first so that init can already use the component's SceneObject; the
        // scene learns of the component only after init has configured it.
        Attach(c);
        init?.Invoke(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Only links the two sides; telling the scene is left to the caller, as AddComponent does.
    /// </summary>
    internal void Attach(Component c)
    {
        c.SceneObject = this;
        ComponentList.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are never active in the hierarchy, so without their own exemption a default
        // search would skip their components.
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// The search starts at this object and ignores active state, so components on inactive
    /// ancestors are found too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Creates a child object under this one.</summary>
    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var o = Scene.CreateObject(name, this);
        // Set only after CreateObject returns, so code run during creation does not see this
        // position yet.
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public override string ToString() => Name;
}
