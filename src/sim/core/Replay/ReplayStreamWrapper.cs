using System.Globalization;
using Corvid.Utility;
using Google.Protobuf;

namespace Corvid.Replay;

/// <summary>
/// A compressed stream with its header, cut into fixed-size fragments for transfer and put together again on
/// the other side. The framework itself never calls it; hosts and servers that move streams do.
/// </summary>
public class ReplayStreamWrapper
{
    private readonly SortedDictionary<int, byte[]> m_fragments = [];
    private int m_numFragments;

    public ReplayStreamWrapper()
    {
        Header = new ReplayStreamWrapHeader();
        Data = [];
    }

    public ReplayStreamWrapper(int battleId, long timestamp, int messageCount, double playTimeMs, int uncompressedSize, byte[] compressedData)
    {
        ArgumentNullException.ThrowIfNull(compressedData);
        Header = new ReplayStreamWrapHeader
        {
            BattleId = battleId,
            Timestamp = timestamp,
            MessageCount = messageCount,
            PlayTimeMs = playTimeMs,
            UncompressedSize = uncompressedSize,
            CompressedSize = compressedData.Length,
        };
        Data = compressedData;
    }

    public ReplayStreamWrapper(ReplayStreamWrapHeader header, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(data);
        Header = header;
        Data = data;
    }

    /// <summary>False until a reassembly completes.</summary>
    public bool Valid { get; private set; }

    public ReplayStreamWrapHeader Header { get; private set; }

    /// <summary>The compressed stream bytes.</summary>
    public byte[] Data { get; private set; }

    public int FragmentsReceived => m_fragments.Count;

    /// <summary>The number of fragments the current reassembly expects.</summary>
    public int Expected => m_numFragments;

    /// <summary>The stream compressed with the framework's LZ4 block codec, with a header that describes it.</summary>
    public static ReplayStreamWrapper Wrap(ReplayStream stream, int battleId, long timestamp = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] raw = stream.Serialize();
        return new ReplayStreamWrapper(battleId, timestamp, stream.Messages.Count, stream.PlayTimeMs, raw.Length, CompressionHelper.Compress(raw));
    }

    /// <summary>The stream the data holds, or none (logged) when it does not decompress or parse.</summary>
    public ReplayStream? Unwrap()
    {
        byte[]? raw = CompressionHelper.Decompress(Data, Header.UncompressedSize);
        if (raw is null)
        {
            DLog.LogError("ReplayInfo: Replay data does not decompress to the size its header names.  Replay not loaded.");
            return null;
        }

        try
        {
            return new ReplayStream(raw);
        }
        catch (InvalidProtocolBufferException e)
        {
            DLog.LogError("ReplayInfo: Replay data is not a replay stream (" + e.Message + ").  Replay not loaded.");
            return null;
        }
    }

    public int GetNumFrags(int fragSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fragSize);
        return (int)((Data.Length + (long)fragSize - 1) / fragSize);
    }

    public List<byte[]> FragmentData(int fragSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fragSize);
        var pieces = new List<byte[]>(GetNumFrags(fragSize));
        for (int offset = 0; offset < Data.Length; offset += fragSize)
        {
            pieces.Add(Data.AsSpan(offset, Math.Min(fragSize, Data.Length - offset)).ToArray());
        }

        return pieces;
    }

    public void StartReassembly(ReplayStreamWrapHeader header, int numFragments)
    {
        ArgumentNullException.ThrowIfNull(header);
        Valid = false;
        m_fragments.Clear();
        Header = header;
        m_numFragments = numFragments;
    }

    /// <summary>
    /// Stores one piece; the last one missing completes the data. Pieces are checked against the expected count
    /// and, once all are in, their total length against the header, so that a stray index or a wrong length
    /// never yields data marked valid. A failed check ends the reassembly.
    /// </summary>
    public bool ReassembleFragment(int fragIndex, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Valid)
        {
            DLog.Log("ReplayInfo: Attempt to add fragment when reassembly is not active.  Fragment ignored.");
            return false;
        }

        if (fragIndex < 0 || fragIndex >= m_numFragments)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "ReplayInfo: Fragment {0} is outside the {1} fragments expected.  Reassembly abandoned.", fragIndex, m_numFragments));
            m_fragments.Clear();
            return false;
        }

        if (m_fragments.ContainsKey(fragIndex))
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "ReplayInfo: Attempt to add duplicate fragment {0} into replay data.  Fragment ignored.", fragIndex));
            return false;
        }

        m_fragments.Add(fragIndex, data);
        if (m_fragments.Count < m_numFragments)
        {
            return true;
        }

        long total = 0;
        foreach (byte[] piece in m_fragments.Values)
        {
            total += piece.Length;
        }

        if (total != Header.CompressedSize)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "ReplayInfo: Fragments hold {0} bytes where the header names {1}.  Reassembly abandoned.", total, Header.CompressedSize));
            m_fragments.Clear();
            return false;
        }

        var assembled = new byte[Header.CompressedSize];
        int offset = 0;
        foreach (byte[] piece in m_fragments.Values)
        {
            piece.CopyTo(assembled, offset);
            offset += piece.Length;
        }

        Data = assembled;
        Valid = true;
        return true;
    }
}
