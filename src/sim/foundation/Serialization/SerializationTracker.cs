using System.Globalization;

namespace Corvid.Utility.Serialization;

/// <summary>
/// A presence bitmap over up to 32 named integer fields with defaults: only fields that differ from their
/// default are written, and the bitmap tells a reader which ones follow.
/// </summary>
/// <remarks>
/// The bitmap sits in a slot of <see cref="MaxMapSize"/> bytes whose width depends only on how many fields are
/// registered, so a writer can leave the slot, write the fields and fill the slot in last.
/// </remarks>
public class SerializationTracker
{
    private const int MaxFields = 32;

    private readonly Dictionary<string, SerializationTrackerEntry> m_mapBits = new(StringComparer.Ordinal);
    private readonly bool m_log = false;
    private int m_nextShiftVal;
    private int m_map;

    /// <summary>Width in bytes of the bitmap slot.</summary>
    public int MaxMapSize => Varint.Size(CalculateMapSizeValue());

    /// <summary>The current presence bitmap: bit k set means the field with ShiftVal k is present.</summary>
    public int Map => m_map;

    public int RegisteredCount => m_nextShiftVal;

    public void Register(string name, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_mapBits.ContainsKey(name))
        {
            DLog.LogError("SerializationTracker: Attempt to register value " + name + " which is already registered.  Registration ignored.");
            return;
        }

        if (m_nextShiftVal >= MaxFields)
        {
            DLog.LogError("SerializationTracker: Only 32 values are supported by the tracker.  Registration ignored.");
            return;
        }

        m_mapBits.Add(name, new SerializationTrackerEntry(name, m_nextShiftVal, defaultValue));
        m_nextShiftVal++;
    }

    /// <summary>1 shifted left by the highest assigned bit number (bit 0 when none is assigned).</summary>
    public int CalculateMapSizeValue() => 1 << Math.Max(m_nextShiftVal - 1, 0);

    public void ClearMap() => m_map = 0;

    /// <summary>True when the field is registered and the value differs from its default; changes nothing.</summary>
    public bool ShouldSerialize(string name, int value) =>
        m_mapBits.TryGetValue(name, out SerializationTrackerEntry? entry) && value != entry.Default;

    /// <summary>True when the value is to be written; its bit is then set in the bitmap.</summary>
    public bool MarkSerialized(string name, int value)
    {
        if (!m_mapBits.TryGetValue(name, out SerializationTrackerEntry? entry))
        {
            DLog.LogError("SerializationTracker: Attempt to mark the unregistered value " + name + " for serialization.  Operation ignored.");
            return false;
        }

        if (value == entry.Default)
        {
            if (m_log)
            {
                Trace("SerializationTracker: MarkSerialized for field {0} false as it is set to its default value of {1}", name, entry.Default);
            }

            return false;
        }

        m_map |= 1 << entry.ShiftVal;
        if (m_log)
        {
            Trace("SerializationTracker: MarkSerialized for field {0} true.  Value {1}, default {2}", name, value, entry.Default);
        }

        return true;
    }

    public void SerializeMap(byte[] destBuf, int offset, out int newOffset) =>
        SerializeMap(destBuf.AsSpan(), offset, out newOffset);

    /// <summary>Writes the bitmap slot; <paramref name="newOffset"/> is always past the whole slot.</summary>
    public void SerializeMap(Span<byte> destBuf, int offset, out int newOffset)
    {
        if (m_log)
        {
            Trace("SerializationTracker: Serializing map with value 0x{0:X}", m_map);
        }

        Varint.Write(destBuf, offset, out int end, m_map);
        int slotEnd = offset + MaxMapSize;
        if (end > offset && end < slotEnd)
        {
            // The slot's tail is not part of the varint; zero it so that a reused buffer still gives
            // the same bytes as a fresh one.
            destBuf[end..Math.Min(slotEnd, destBuf.Length)].Clear();
        }

        newOffset = Math.Max(end, slotEnd);
    }

    /// <summary>
    /// Reads the bitmap slot. A varint longer than the slot (bits above the registered fields) is read whole
    /// and reading continues right after it.
    /// </summary>
    public void LoadMap(ReadOnlySpan<byte> srcBuf, int offset, out int newOffset)
    {
        m_map = Varint.Read(srcBuf, offset, out int end);
        if (m_log)
        {
            Trace("SerializationTracker: Loaded map with value 0x{0:X}", m_map);
        }

        newOffset = Math.Max(end, offset + MaxMapSize);
    }

    /// <summary>The field's value read from <paramref name="buf"/> when its bit is set, else its default.</summary>
    public int Deserialize(string name, ReadOnlySpan<byte> buf, int offset, out int newOffset)
    {
        if (!m_mapBits.TryGetValue(name, out SerializationTrackerEntry? entry))
        {
            DLog.LogError("SerializationTracker.Deserialize: Attempt to check status of value " + name + " that is not registered.  Default value returned.");
            newOffset = offset;
            return 0;
        }

        if ((m_map & (1 << entry.ShiftVal)) != 0)
        {
            int value = Varint.Read(buf, offset, out newOffset);
            if (m_log)
            {
                Trace("SerializationTracker: Deserialized field {0} with value {1}", name, value);
            }

            return value;
        }

        if (m_log)
        {
            Trace("SerializationTracker: returned default value {0} for field {1}.  No deserialization needed.", entry.Default, name);
        }

        newOffset = offset;
        return entry.Default;
    }

    private static void Trace(string format, params object[] args) =>
        DLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));
}
