namespace Brimhollow.Platform;

public sealed partial class Scene
{
    // ---- single instances ----------------------------------------------------------------------

    private readonly Dictionary<Type, object> _singles = new();

    [ThreadStatic] private static Scene? _current;

    /// <summary>
    /// The scene last made on this thread and not unloaded: what the design's fixed-name single-instance
    /// names (<c>canvas_handler.instance</c> and the like) read. Game code never goes through it: a component
    /// reads <c>Single&lt;T&gt;()</c> of the scene it lives in, so two scenes side by side (tests, tools)
    /// never see each other's managers.
    /// </summary>
    public static Scene? Current => _current;

    /// <summary>The single instance of <typeparamref name="T"/> in this scene, or null (a destroyed one counts as none).</summary>
    public T? Single<T>() where T : class
        => _singles.TryGetValue(typeof(T), out var o) && !(o is Component { IsDestroyed: true }) ? (T)o : null;

    /// <summary>
    /// Makes <paramref name="instance"/> the single <typeparamref name="T"/> of this scene, replacing any
    /// other (the rule "the last one created wins").
    /// </summary>
    public void SetSingle<T>(T instance) where T : class => _singles[typeof(T)] = instance;

    /// <summary>
    /// Makes <paramref name="instance"/> the single <typeparamref name="T"/> unless a live one is registered
    /// already (the rule "the first one created wins"); true when it is the instance afterwards.
    /// </summary>
    public bool ClaimSingle<T>(T instance) where T : class
    {
        var now = Single<T>();
        if (now == null) _singles[typeof(T)] = instance;
        return ReferenceEquals(Single<T>(), instance);
    }

    /// <summary>Lets go of <paramref name="instance"/> as the single <typeparamref name="T"/>; another one registered since stays.</summary>
    public void ClearSingle<T>(T instance) where T : class
    {
        if (_singles.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singles.Remove(typeof(T));
    }
}
