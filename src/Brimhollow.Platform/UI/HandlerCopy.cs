namespace Brimhollow.Platform;

/// <summary>
/// Points event handlers of a copied control at the copy: a handler that is a method of a component
/// inside the copied template now calls that component's counterpart. Handlers on anything else
/// (closures, objects outside the template) are kept as they are.
/// </summary>
internal static class HandlerCopy
{
    public static T? Remap<T>(T? handlers, CopyMap map) where T : Delegate
    {
        if (handlers == null) return null;
        Delegate? result = null;
        foreach (var d in handlers.GetInvocationList())
        {
            var one = d;
            if (d.Target is Component c && map.Contains(c))
                one = Delegate.CreateDelegate(typeof(T), map.Resolve(c), d.Method);
            result = Delegate.Combine(result, one);
        }
        return (T?)result;
    }
}
