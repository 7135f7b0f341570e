using System.Globalization;
using Corvid.MessageControl;
using Corvid.Proto;
using Google.Protobuf;

namespace Corvid.Network.Connection;

/// <summary>
/// Cuts a serialized message that exceeds the link MTU into <see cref="MsgFrag"/> Protocol messages, and joins
/// received fragments again in index order. One reassembly at a time per connection.
/// </summary>
/// <remarks>
/// <para>Every fragment is checked against the bounds a conforming sender keeps (the whole message, the number and
/// index of fragments, the bytes carried); a fragment outside them sets <see cref="FatalError"/>, which closes the
/// link, so a peer can neither make the receiver allocate at will nor write past the message.</para>
/// <para>The fragments of one message carry the same message number in the envelope's sequence field (which the
/// builder otherwise leaves 0). A fragment of another number ends the reassembly in progress, so the fragments of
/// two messages are never joined into one, also when a lossy link lost part of the first. A peer that numbers
/// nothing sends 0 throughout and is joined as before.</para>
/// </remarks>
public class NetworkFragContainer
{
    /// <summary>Largest whole message that is fragmented or reassembled.</summary>
    public const int MaxMessageSize = 16 * 1024 * 1024;

    public const int MaxFragments = 65536;

    private const int ProbeFragCount = 512;

    private readonly List<MessageData> m_outboundFrags = [];
    private int m_effectiveMtu;
    private int m_bytesProcessed;
    private readonly SortedDictionary<int, MsgFrag> m_inboundBuffer = [];
    private bool m_active;
    private int m_totalFrags;
    private int m_totalBytes;
    private int m_messageId;
    private int m_storedBytes;
    private int m_nextMessageId = 1;

    public bool FatalError { get; set; }

    /// <summary>True while fragments of a message are waiting for the rest.</summary>
    public bool ReassemblyActive => m_active;

    /// <summary>
    /// The fragment messages of the first <paramref name="dataSize"/> bytes of <paramref name="buffer"/>, in index
    /// order; empty (logged) when the message cannot be cut. They stay this container's until <see cref="FreeOutbound"/>.
    /// </summary>
    public List<MessageData> Fragment(byte[] buffer, int dataSize, int mtu)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        InitializeFragmentation();
        if (dataSize <= 0 || dataSize > buffer.Length || dataSize > MaxMessageSize)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: Unable to fragment a message of {0} bytes (largest {1}).  Message dropped.", dataSize, MaxMessageSize));
            return m_outboundFrags;
        }

        var probe = new MsgFrag { BufSize = dataSize, NumFrags = ProbeFragCount, FragIndex = ProbeFragCount };
        m_effectiveMtu = mtu - probe.CalculateSize();
        if (m_effectiveMtu <= 0)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: MTU {0} leaves no room for fragment bytes.  Message dropped.", mtu));
            return m_outboundFrags;
        }

        int numFrags = (int)((dataSize + (long)m_effectiveMtu - 1) / m_effectiveMtu);
        if (numFrags > MaxFragments)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: A message of {0} bytes needs {1} fragments (largest {2}).  Message dropped.", dataSize, numFrags, MaxFragments));
            return m_outboundFrags;
        }

        int messageId = m_nextMessageId;
        m_nextMessageId = m_nextMessageId == int.MaxValue ? 1 : m_nextMessageId + 1;
        for (int fragIndex = 0; fragIndex < numFrags; fragIndex++)
        {
            AddFrag(FillFragBuf(buffer, dataSize, numFrags, fragIndex), messageId);
        }

        return m_outboundFrags;
    }

    public void FreeOutbound()
    {
        foreach (MessageData fragment in m_outboundFrags)
        {
            fragment.Free();
        }

        m_outboundFrags.Clear();
    }

    public MessageData? HandlePacket(MsgFrag frag) => HandlePacket(frag, 0);

    /// <summary>
    /// Stores one fragment of message <paramref name="messageId"/>; returns the reassembled message once the last
    /// one is in, otherwise none. A fragment whose index is already stored is refused with an
    /// <see cref="InvalidDataException"/>; the reassembly goes on.
    /// </summary>
    public MessageData? HandlePacket(MsgFrag frag, int messageId)
    {
        ArgumentNullException.ThrowIfNull(frag);
        if (FatalError)
        {
            return null;
        }

        string? invalid = CheckBounds(frag);
        if (invalid is not null)
        {
            return Fail("NetworkFragContainer: Invalid fragment " + frag.FragIndex.ToString(CultureInfo.InvariantCulture) + ": " + invalid + "  Fatal Error.");
        }

        if (m_active && messageId != m_messageId)
        {
            DLog.LogWarning(string.Format(
                CultureInfo.InvariantCulture,
                "NetworkFragContainer: Message {0} is incomplete ({1} of {2} fragments) and message {3} has begun.  The incomplete message is dropped.",
                m_messageId,
                m_inboundBuffer.Count,
                m_totalFrags,
                messageId));
            ResetReassembly();
        }

        if (!m_active)
        {
            m_active = true;
            m_totalFrags = frag.NumFrags;
            m_totalBytes = frag.BufSize;
            m_messageId = messageId;
        }
        else if (frag.NumFrags != m_totalFrags)
        {
            return Fail(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: Metadata mismatch.  Fragment {0} reports a total frag count of {1}, the reassembly is expecting {2}.  Fatal Error.", frag.FragIndex, frag.NumFrags, m_totalFrags));
        }
        else if (frag.BufSize != m_totalBytes)
        {
            return Fail(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: Metadata mismatch.  Fragment {0} reports a total byte count of {1}, the reassembly is expecting {2}.  Fatal Error.", frag.FragIndex, frag.BufSize, m_totalBytes));
        }

        if (m_inboundBuffer.ContainsKey(frag.FragIndex))
        {
            throw new InvalidDataException("Fragment " + frag.FragIndex.ToString(CultureInfo.InvariantCulture) + " is already stored.");
        }

        int length = frag.Fragment.Length;
        if ((long)m_storedBytes + length > m_totalBytes)
        {
            return Fail(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: The fragments carry more than the {0} bytes of their message.  Fatal Error.", m_totalBytes));
        }

        m_inboundBuffer.Add(frag.FragIndex, frag);
        m_storedBytes += length;
        if (m_inboundBuffer.Count < m_totalFrags)
        {
            return null;
        }

        if (m_storedBytes != m_totalBytes)
        {
            return Fail(string.Format(CultureInfo.InvariantCulture, "NetworkFragContainer: The fragments carry {0} of the {1} bytes of their message.  Fatal Error.", m_storedBytes, m_totalBytes));
        }

        return ReassemblePacket();
    }

    private static string? CheckBounds(MsgFrag frag)
    {
        if (frag.BufSize < Sockets.NetworkSocketBase.MinMessageSize || frag.BufSize > MaxMessageSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "message size {0} is outside {1}..{2}.", frag.BufSize, Sockets.NetworkSocketBase.MinMessageSize, MaxMessageSize);
        }

        if (frag.NumFrags < 1 || frag.NumFrags > MaxFragments || frag.NumFrags > frag.BufSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "fragment count {0} does not fit a message of {1} bytes.", frag.NumFrags, frag.BufSize);
        }

        if (frag.FragIndex < 0 || frag.FragIndex >= frag.NumFrags)
        {
            return string.Format(CultureInfo.InvariantCulture, "index {0} is outside 0..{1}.", frag.FragIndex, frag.NumFrags - 1);
        }

        if (frag.Fragment.Length < 1 || frag.Fragment.Length > frag.BufSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "it carries {0} bytes of a message of {1}.", frag.Fragment.Length, frag.BufSize);
        }

        return null;
    }

    private void InitializeFragmentation()
    {
        m_outboundFrags.Clear();
        m_effectiveMtu = 0;
        m_bytesProcessed = 0;
    }

    private MsgFrag FillFragBuf(byte[] buffer, int dataSize, int numFrags, int fragIndex)
    {
        int length = Math.Min(m_effectiveMtu, dataSize - m_bytesProcessed);

        // The fragment is serialized into its envelope at once, while the source array is alive; no copy is needed.
        var frag = new MsgFrag
        {
            BufSize = dataSize,
            NumFrags = numFrags,
            FragIndex = fragIndex,
            Fragment = UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(buffer, m_bytesProcessed, length)),
        };
        m_bytesProcessed += length;
        return frag;
    }

    private void AddFrag(MsgFrag frag, int messageId)
    {
        MessageData message = MessageData.CreateProtocolMessage((int)ControlMessageId.CidFrag, frag, false);
        message.SeqNum = messageId;
        m_outboundFrags.Add(message);
    }

    private MessageData? ReassemblePacket()
    {
        var whole = new byte[m_totalBytes];
        int offset = 0;
        foreach (MsgFrag stored in m_inboundBuffer.Values)
        {
            stored.Fragment.Span.CopyTo(whole.AsSpan(offset));
            offset += stored.Fragment.Length;
        }

        int size = m_totalBytes;
        ResetReassembly();
        MessageData? message = MessageData.CreateFromBytes(whole, size);
        return message ?? Fail("NetworkFragContainer: The reassembled message is not a message envelope.  Fatal Error.");
    }

    private MessageData? Fail(string description)
    {
        DLog.LogError(description);
        FatalError = true;
        ResetReassembly();
        return null;
    }

    private void ResetReassembly()
    {
        m_inboundBuffer.Clear();
        m_active = false;
        m_totalFrags = 0;
        m_totalBytes = 0;
        m_messageId = 0;
        m_storedBytes = 0;
    }
}
