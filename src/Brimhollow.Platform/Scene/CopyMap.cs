namespace Brimhollow.Platform;

/// <summary>Maps objects and components of a template to their counterparts in a copy.</summary>
public sealed class CopyMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The counterpart in the copy, or the same reference when it points outside the template.</summary>
    public T Resolve<T>(T original) where T : class
        => original != null && Map.TryGetValue(original, out var copy) ? (T)copy : original!;

    public bool Contains(object original) => Map.ContainsKey(original);
}
