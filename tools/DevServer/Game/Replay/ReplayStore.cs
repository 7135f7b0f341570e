using Corvid.Proto;
using Corvid.Replay;

namespace DevServer.Game.Replay;

/// <summary>
/// The streams the server keeps, by name, in memory: uploads are put together from their pieces, checked and
/// stored; stored streams are served whole (their totals) or in slices. Sizes and counts are capped, and the
/// oldest stream goes when the store is full.
/// </summary>
public sealed class ReplayStore
{
    public const int MaxCompressedBytes = 16 * 1024 * 1024;
    public const int MaxUncompressedBytes = 64 * 1024 * 1024;
    public const int MaxPieces = 4096;
    public const int MaxSliceMessages = 2000;
    public const int DefaultCapacity = 32;

    private readonly Dictionary<(int HostId, string Name), ReplayStreamWrapper> m_uploads = [];
    private readonly Dictionary<string, ReplayStream> m_streams = new(StringComparer.Ordinal);
    private readonly LinkedList<string> m_order = new();
    private readonly int m_capacity;

    public ReplayStore(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        m_capacity = capacity;
    }

    public int Count => m_streams.Count;

    public ReplayStream? Find(string name) => m_streams.GetValueOrDefault(name);

    public void Store(string name, ReplayStream stream)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(stream);
        if (m_streams.Remove(name))
        {
            m_order.Remove(name);
        }

        while (m_streams.Count >= m_capacity && m_order.First is { } oldest)
        {
            m_streams.Remove(oldest.Value);
            m_order.RemoveFirst();
        }

        m_streams.Add(name, stream);
        m_order.AddLast(name);
    }

    /// <summary>Takes one piece of a host's upload; the answer once the upload is stored or refused, none while pieces are missing.</summary>
    public ReplayInfo? Upload(int hostId, ReplayUpload piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var key = (hostId, piece.Name);
        if (piece.Name.Length == 0 || piece.FragCount < 1 || piece.FragCount > MaxPieces)
        {
            m_uploads.Remove(key);
            return Refusal(piece.Name, ReplayResult.Invalid);
        }

        if (piece.CompressedSize < 0 || piece.CompressedSize > MaxCompressedBytes || piece.UncompressedSize < 0 || piece.UncompressedSize > MaxUncompressedBytes)
        {
            m_uploads.Remove(key);
            return Refusal(piece.Name, ReplayResult.TooLarge);
        }

        if (piece.FragIndex < 0 || piece.FragIndex >= piece.FragCount)
        {
            m_uploads.Remove(key);
            return Refusal(piece.Name, ReplayResult.Invalid);
        }

        // A piece that describes another upload under the same name starts that upload afresh.
        if (!m_uploads.TryGetValue(key, out ReplayStreamWrapper? upload) || !SameHeader(upload.Header, piece, upload.Expected))
        {
            upload = new ReplayStreamWrapper();
            upload.StartReassembly(
                new ReplayStreamWrapHeader
                {
                    MessageCount = piece.MessageCount,
                    PlayTimeMs = piece.PlayTimeMs,
                    UncompressedSize = piece.UncompressedSize,
                    CompressedSize = piece.CompressedSize,
                },
                piece.FragCount);
            m_uploads[key] = upload;
        }

        if (!upload.ReassembleFragment(piece.FragIndex, piece.Data))
        {
            // A duplicate piece is only ignored; pieces that do not add up to the announced size end the upload.
            if (upload.FragmentsReceived > 0)
            {
                return null;
            }

            m_uploads.Remove(key);
            return Refusal(piece.Name, ReplayResult.Invalid);
        }

        if (!upload.Valid)
        {
            return null;
        }

        m_uploads.Remove(key);
        ReplayStream? stream = upload.Unwrap();
        if (stream is null || stream.Messages.Count != piece.MessageCount || stream.Type is not (ReplayStreamType.RstInput or ReplayStreamType.RstResult))
        {
            return Refusal(piece.Name, ReplayResult.Invalid);
        }

        Store(piece.Name, stream);
        return Info(piece.Name);
    }

    public ReplayInfo Info(string name)
    {
        if (Find(name) is not { } stream)
        {
            return Refusal(name, ReplayResult.NotFound);
        }

        return new ReplayInfo
        {
            Name = name,
            Result = (int)ReplayResult.Ok,
            StreamType = (int)stream.Type,
            StartFrame = stream.StartFrame,
            MessageCount = stream.Messages.Count,
            PlayTimeMs = stream.PlayTimeMs,
            Size = stream.CalculateSize(),
        };
    }

    /// <summary>Messages [first, last] of a stored stream; a range outside it or longer than a slice is refused.</summary>
    public ReplaySlice Slice(string name, int first, int last)
    {
        if (Find(name) is not { } stream)
        {
            return new ReplaySlice { Name = name, Result = (int)ReplayResult.NotFound };
        }

        if (first < 0 || last < first || last >= stream.Messages.Count || last - first >= MaxSliceMessages)
        {
            return new ReplaySlice { Name = name, Result = (int)ReplayResult.Invalid };
        }

        return new ReplaySlice { Name = name, Result = (int)ReplayResult.Ok, Fragment = ReplayStreamFragment.Slice(stream, first, last).Serialize() };
    }

    /// <summary>Drops the unfinished uploads of a host that left.</summary>
    public void ForgetHost(int hostId)
    {
        foreach ((int HostId, string Name) key in m_uploads.Keys.Where(k => k.HostId == hostId).ToList())
        {
            m_uploads.Remove(key);
        }
    }

    private static bool SameHeader(ReplayStreamWrapHeader header, ReplayUpload piece, int expected) =>
        expected == piece.FragCount && header.MessageCount == piece.MessageCount && header.UncompressedSize == piece.UncompressedSize && header.CompressedSize == piece.CompressedSize;

    private static ReplayInfo Refusal(string name, ReplayResult result) => new() { Name = name, Result = (int)result };
}
