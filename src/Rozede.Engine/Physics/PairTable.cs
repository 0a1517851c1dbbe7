using System.Reflection;
using Jitter2.Collision;

namespace Rozede.Engine.Physics;

/// <summary>
/// Keeps the broadphase's table of candidate pairs small. Jitter2 (2.13) never lets that open
/// hash table shrink below 16,384 slots and walks every slot on each step, which was most of a
/// step in a house of a few dozen colliders. The table is resized through Jitter's own rehash,
/// so the pairs it holds stay the same; Jitter grows it again as soon as more pairs come.
/// A later Jitter without these members is left alone (<see cref="Available"/> is false).
/// </summary>
internal static class PairTable
{
    /// <summary>Smallest table kept; four times the pairs at least, so probing stays short.</summary>
    internal const int MinimumSlots = 256;

    static readonly FieldInfo setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly Type setType = setField?.FieldType;
    static readonly FieldInfo slotsField = setType?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
    static readonly FieldInfo countField = setType?.GetField("count", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo resize = setType?.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    internal static bool Available => slotsField is not null && countField is not null && resize is not null
        && slotsField.FieldType.IsArray && countField.FieldType == typeof(int);

    /// <summary>The slots of <paramref name="tree"/>'s pair table, or -1 when they cannot be seen.</summary>
    internal static int Slots(DynamicTree tree)
    {
        if (!Available) return -1;
        var set = setField.GetValue(tree);
        return set is null ? -1 : ((Array)slotsField.GetValue(set)).Length;
    }

    /// <summary>The pair in each slot of <paramref name="tree"/>'s table (0 for an empty one), in slot order; null when it cannot be seen.</summary>
    internal static long[] SlotIds(DynamicTree tree)
    {
        if (!Available || setField.GetValue(tree) is not { } set) return null;
        var slots = (Array)slotsField.GetValue(set);
        var id = slots.GetType().GetElementType()?.GetField("ID");
        if (id is null) return null;
        var ids = new long[slots.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = (long)id.GetValue(slots.GetValue(i));
        return ids;
    }

    /// <summary>Shrinks the table when it holds far fewer pairs than it has room for.</summary>
    internal static void Trim(DynamicTree tree)
    {
        if (!Available) return;
        var set = setField.GetValue(tree);
        if (set is null) return;
        int length = ((Array)slotsField.GetValue(set)).Length;
        int count = (int)countField.GetValue(set);
        int want = MinimumSlots;
        while (want < count * 4) want *= 2;
        // Only a real saving: halving at least, so a table at the edge is not rebuilt over and over.
        if (want * 2 > length) return;
        resize.Invoke(set, [want]);
    }
}
