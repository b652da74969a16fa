using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // The library walks every slot of its set of overlapping box pairs each step, in the narrow phase and
    // again when it prunes, and never lets that set shrink below 16,384 slots. Our city keeps a few dozen
    // pairs (a pair needs a dynamic body), so most of a step went on empty slots. Before a step the set is
    // re-laid into a table sized to what it holds; the library doubles it by itself when it fills. The set is
    // the library's own (not public): found once by name, and left alone if it is not shaped as expected.
    private const int SmallestPairSlots = 512;

    private static readonly FieldInfo? PotentialPairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? SlotsField = PotentialPairsField?.FieldType.GetField("Slots");
    private static readonly Type? PairType = SlotsField?.FieldType.GetElementType();

    private object? _pairSet;
    private bool _pairSetLooked;

    private object? PairSet
    {
        get
        {
            if (_pairSetLooked || _world == null) return _pairSet;
            _pairSetLooked = true;
            if (PairType == null || !PairType.IsValueType || Unsafe.SizeOf<long>() != System.Runtime.InteropServices.Marshal.SizeOf(PairType))
                return null;
            _pairSet = PotentialPairsField!.GetValue(_world.DynamicTree);
            return _pairSet;
        }
    }

    /// <summary>
    /// Shrinks the pair set when it holds under a sixteenth of its slots. The new table is filled to at most an
    /// eighth, so it takes a fourfold rise in pairs before the library doubles it again: no back and forth.
    /// </summary>
    private void CompactPairSet()
    {
        if (_world == null) return;
        var (total, count) = _world.DynamicTree.HashSetInfo;
        if (total <= SmallestPairSlots || count * 16 >= total) return;
        int size = SmallestPairSlots;
        while (size < count * 8) size *= 2;
        if (size >= total) return;
        var set = PairSet;
        if (set == null || SlotsField!.GetValue(set) is not Array old || old.Length != total) return;

        // A pair is one 64-bit id (the two proxy ids, smaller first); an empty slot is 0. Placed by the
        // library's own hash and linear probing, so its lookups find every pair where it put it.
        var oldIds = Unsafe.As<long[]>(old);
        var fresh = Array.CreateInstance(PairType!, size);
        var ids = Unsafe.As<long[]>(fresh);
        int mask = size - 1;
        int placed = 0;
        foreach (long id in oldIds)
        {
            if (id == 0) continue;
            int i = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (ids[i] != 0) i = (i + 1) & mask;
            ids[i] = id;
            placed++;
        }
        if (placed != count) return;
        SlotsField.SetValue(set, fresh);
    }
}
