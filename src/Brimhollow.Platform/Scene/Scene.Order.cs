using System.Collections.Concurrent;
using System.Reflection;

namespace Brimhollow.Platform;

public sealed partial class Scene
{
    // ---- update order --------------------------------------------------------------------------
    // Handlers run in creation order, except that a component whose type says [UpdatesAfter(typeof(X))] runs
    // after every X. The lists are put in order between passes (never while one walks them), only when a
    // component with an order, or one that another must follow, has joined.

    private static readonly ConcurrentDictionary<Type, Type[]> AfterCache = new();

    /// <summary>The types a component of <paramref name="type"/> updates after, from its <see cref="UpdatesAfterAttribute"/>s.</summary>
    public static IReadOnlyList<Type> UpdatesAfter(Type type) => AfterOf(type);

    private static Type[] AfterOf(Type type)
        => AfterCache.GetOrAdd(type, static t => t.GetCustomAttributes<UpdatesAfterAttribute>(inherit: true).Select(a => a.Other).Distinct().ToArray());

    private readonly List<Type> _orderedTypes = new();
    private readonly Dictionary<Type, bool> _isFollowed = new();
    private bool _orderDirty;

    /// <summary>Components with a frame handler, in the order they run.</summary>
    public ListView<Component> FrameOrder { get { ApplyOrder(); return new(_frame); } }

    /// <summary>Components with a late-frame handler, in the order they run.</summary>
    public ListView<Component> LateFrameOrder { get { ApplyOrder(); return new(_late); } }

    /// <summary>Components with a physics-step handler, in the order they run.</summary>
    public ListView<Component> PhysicsStepOrder { get { ApplyOrder(); return new(_physics); } }

    /// <summary>Components waiting for their start handler, in the order they will start.</summary>
    public ListView<Component> StartOrder { get { ApplyOrder(); return new(_pendingStart); } }

    /// <summary>Notes a component joining the handler lists: the lists need ordering when it, or something it must precede, has an order.</summary>
    private void NoteOrder(Component c)
    {
        var type = c.GetType();
        if (AfterOf(type).Length > 0)
        {
            if (!_orderedTypes.Contains(type))
            {
                _orderedTypes.Add(type);
                _isFollowed.Clear();
            }
            _orderDirty = true;
            return;
        }
        if (_orderedTypes.Count == 0) return;
        if (!_isFollowed.TryGetValue(type, out bool followed))
        {
            followed = false;
            foreach (var t in _orderedTypes)
                foreach (var a in AfterOf(t))
                    if (a.IsAssignableFrom(type)) followed = true;
            _isFollowed[type] = followed;
        }
        if (followed) _orderDirty = true;
    }

    /// <summary>Puts the handler lists in order if a component with an order joined since they last were.</summary>
    private void ApplyOrder()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        Order(_pendingStart);
        Order(_physics);
        Order(_frame);
        Order(_late);
    }

    /// <summary>Moves each ordered component to just after the last component it must follow, if that is later.</summary>
    private static void Order(List<Component> list)
    {
        // Each move puts a component later and never before what it follows, so a consistent order settles
        // within as many rounds as there are components; more means two types each wait for the other.
        for (int round = 0; round <= list.Count; round++)
        {
            bool moved = false;
            for (int i = 0; i < list.Count; i++)
            {
                var after = AfterOf(list[i].GetType());
                if (after.Length == 0) continue;
                int last = -1;
                for (int j = list.Count - 1; j > i && last < 0; j--)
                    foreach (var a in after)
                        if (a.IsAssignableFrom(list[j].GetType())) { last = j; break; }
                if (last < 0) continue;
                var c = list[i];
                list.RemoveAt(i);
                list.Insert(last, c);
                moved = true;
                i--;
            }
            if (!moved) return;
        }
        throw new InvalidOperationException("The update order has a cycle: two component types each update after the other.");
    }
}
