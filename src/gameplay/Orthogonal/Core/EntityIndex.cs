using System.Diagnostics.CodeAnalysis;
using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// The entities by id for the per-move look-up: the id's two numbers sit in the slot beside the entity, so a hit
/// reads one slot and no id object, where a dictionary reads a bucket, an entry and the stored key. Open addressing
/// with linear probing; removal shifts the following run back, so no tombstones build up.
/// </summary>
/// <remarks>Single-threaded: the owner's thread only.</remarks>
internal sealed class EntityIndex
{
    private Slot[] _slots = new Slot[16];
    private int _count;

    public int Count => _count;

    public bool TryGetValue(GameId id, [MaybeNullWhen(false)] out LocalityObject value)
    {
        value = _slots[Probe(id)].Value;
        return value is not null;
    }

    // The slot holding the id, or the empty slot that ends its run.
    private int Probe(GameId id)
    {
        Slot[] slots = _slots;
        int mask = slots.Length - 1;
        int host = id.HostId;
        int instance = id.InstanceId;
        int i = Home(host, instance, mask);
        while (slots[i].Value is not null && (slots[i].Instance != instance || slots[i].Host != host))
        {
            i = (i + 1) & mask;
        }

        return i;
    }

    /// <summary>Adds or replaces the entity of <paramref name="id"/>.</summary>
    public void Set(GameId id, LocalityObject value)
    {
        ArgumentNullException.ThrowIfNull(value);

        // At most half full, so runs stay short.
        if ((_count + 1) * 2 > _slots.Length)
        {
            Grow();
        }

        ref Slot slot = ref _slots[Probe(id)];
        if (slot.Value is null)
        {
            _count++;
        }

        slot = new Slot(id.HostId, id.InstanceId, value);
    }

    public bool Remove(GameId id)
    {
        Slot[] slots = _slots;
        int mask = slots.Length - 1;
        int i = Probe(id);
        if (slots[i].Value is null)
        {
            return false;
        }

        // Each later slot of the run moves into the hole unless its home lies after the hole (cyclically), where a
        // search for it would not pass the hole.
        int hole = i;
        for (int j = (i + 1) & mask; slots[j].Value is not null; j = (j + 1) & mask)
        {
            int home = Home(slots[j].Host, slots[j].Instance, mask);
            if (((j - home) & mask) >= ((j - hole) & mask))
            {
                slots[hole] = slots[j];
                hole = j;
            }
        }

        slots[hole] = default;
        _count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _count = 0;
    }

    private static int Home(int host, int instance, int mask)
    {
        ulong key = ((ulong)(uint)host << 32) | (uint)instance;
        return (int)((key * 0x9E3779B97F4A7C15UL) >> 40) & mask;
    }

    private void Grow()
    {
        Slot[] old = _slots;
        _slots = new Slot[old.Length * 2];
        int mask = _slots.Length - 1;
        foreach (Slot slot in old)
        {
            if (slot.Value is null)
            {
                continue;
            }

            int i = Home(slot.Host, slot.Instance, mask);
            while (_slots[i].Value is not null)
            {
                i = (i + 1) & mask;
            }

            _slots[i] = slot;
        }
    }

    private struct Slot(int host, int instance, LocalityObject value)
    {
        public int Host = host;
        public int Instance = instance;
        public LocalityObject? Value = value;
    }
}
