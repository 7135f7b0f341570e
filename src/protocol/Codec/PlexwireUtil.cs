using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using System.Text;
using Google.Protobuf;
using netutils;
using Quillmoor.Core.MessengerSystem;
using Quillmoor.Core.ResourcePools;
using Quillmoor.Framework.Base;
using Quillmoor.LoggerModule.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;

namespace PlexwireHelper;

/// <summary>
/// The codec shared by every Plexwire client. An outgoing message becomes a <see cref="RawProto"/> whose payload is
/// the protobuf encoding, behind a compression flag byte while compression is on, behind an encryption flag byte
/// while a key is set; an empty encoding carries no flags at all. Whether a packet's payloads carry the flags is
/// announced beside them (metadata pairs or TLV mask bits), so a change of settings applies to what is encoded and
/// built afterwards. Also: sequence ids, passthrough texts, the parser registry, the record pools, the shared HTTP
/// headers and the resource-version check of reply metadata. Main thread, except the pools.
/// </summary>
public class PlexwireUtil : Singleton<PlexwireUtil>
{
    public const string MetadataKey_Compress = "__compress";
    public const string MetadataKey_Encrypt = "__encrypt";
    public const string MetadataValue_Compress = "1";
    public const string MetadataValue_Encrypt = "1";

    private static readonly LazyLogger s_logger = new("PlexwireUtil");

    public readonly DateTime StartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private TimeSpan timeSpan;
    private int requestCount;
    private int sequenceCount;
    private readonly Dictionary<string, MessageParser> m_parsers = new();

    // The registered parsers again, with their URIs, so the last one found can be kept without an allocation.
    private readonly Dictionary<string, ParserEntry> m_parserEntries = new();
    private ParserEntry? m_lastParser;
    public readonly ResourcePool<RequestBatchRecord> ReqBatchPool = new(() => new RequestBatchRecord(), r => r.Reset());
    private readonly Dictionary<string, string> httpHeader = new();
    private byte[]? m_AesKey;
    private MessageUriFilter? _EncryptFilter;
    private MessageUriFilter? _CompressFilter;
    private readonly ResourcePool<ProtoRequest> _ProtoRequestPool = new(() => new ProtoRequest(), null, r => r.Reset());
    private readonly List<string> filterAssemblyList = new();
    private readonly StringBuilder sb = new();
    private byte[] m_plain = new byte[256];

    // The URI of the last recorded message, and its UTF-8 bytes.
    private string? m_recordUri;
    private byte[] m_recordUriBytes = [];
    private Type? m_recordType;

    protected PlexwireUtil()
    {
    }

    public static ILogger? Logger => s_logger.Value;

    /// <summary>The registered parsers by URI; <see cref="AddParser"/> and the init methods change them.</summary>
    public IReadOnlyDictionary<string, MessageParser> ProtoParserMap => m_parsers;

    public CompressType Compress { get; set; }

    /// <summary>Whether a payload key is set (and so every payload starts with the encryption flag).</summary>
    public bool HasAesKey => m_AesKey is not null;

    /// <summary>The elapsed time that the last <see cref="NextPassthrough"/> used.</summary>
    public TimeSpan LastPassthroughSpan => timeSpan;

    public void Init()
    {
        InitProtoParser();
        InitHttpCommonHeader();
    }

    public void InitWithParserAssemblyList(List<string> assemblyNames, Func<Type, string> uriOf)
    {
        InitProtoParserInAssembleList(assemblyNames, uriOf);
        InitHttpCommonHeader();
    }

    /// <summary>Registers the parsers of every loaded module except the filtered ones, the protobuf runtime's and the engine's.</summary>
    public void InitProtoParser()
    {
        ClearParsers();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.GetName().Name ?? string.Empty;
            if (filterAssemblyList.Contains(name) || IsRuntimeOrEngine(name))
                continue;
            foreach (var (type, parser) in MessageTypes(assembly))
            {
                var uri = ((IMessage)Activator.CreateInstance(type)!).Descriptor.FullName;
                SetParser(uri, parser);
            }
        }
    }

    /// <summary>Registers the parsers of the named modules only, under the URI the function gives for each type.</summary>
    public void InitProtoParserInAssembleList(List<string> assemblyNames, Func<Type, string> uriOf)
    {
        ArgumentNullException.ThrowIfNull(assemblyNames);
        ArgumentNullException.ThrowIfNull(uriOf);
        ClearParsers();
        // A named module nobody has touched yet is not loaded; it is loaded here, since asking for it by name
        // means its messages are wanted.
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet();
        foreach (var name in assemblyNames.Where(n => !loaded.Contains(n)))
        {
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Logger?.Warn("the message module " + name + " could not be loaded: " + e.Message);
            }
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assemblyNames.Contains(assembly.GetName().Name ?? string.Empty))
                continue;
            foreach (var (type, parser) in MessageTypes(assembly))
                SetParser(uriOf(type), parser);
        }
    }

    public void AddFilterAssemblyName(string name) => filterAssemblyList.Add(name);

    public void AddParser(string uri, MessageParser parser)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(parser);
        if (!m_parsers.ContainsKey(uri))
            SetParser(uri, parser);
    }

    public MessageParser? GetParser(string? uri)
    {
        if (uri is null)
            return null;
        // Replies mostly come one type after another: the last parser found is tried first.
        if (m_lastParser is { } last && string.Equals(last.Uri, uri, StringComparison.Ordinal))
            return last.Parser;
        if (!m_parserEntries.TryGetValue(uri, out var entry))
            return null;
        m_lastParser = entry;
        return entry.Parser;
    }

    private void SetParser(string uri, MessageParser parser)
    {
        m_parsers[uri] = parser;
        m_parserEntries[uri] = new ParserEntry(uri, parser);
        m_lastParser = null;
    }

    private void ClearParsers()
    {
        m_parsers.Clear();
        m_parserEntries.Clear();
        m_lastParser = null;
    }

    private sealed record ParserEntry(string Uri, MessageParser Parser);

    public void InitHttpCommonHeader()
    {
        httpHeader.Clear();
        httpHeader["Content-Type"] = "application/x-protobuf";
        httpHeader["Connection"] = "keep-alive";
    }

    public void SetCustomHeaderContent(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key))
            return;
        if (string.IsNullOrEmpty(value))
            httpHeader.Remove(key);
        else
            httpHeader[key] = value;
    }

    /// <summary>
    /// Sets the request's token, id and length into the one shared header map and returns that map itself: the next
    /// call overwrites those three values, so a caller copies what it needs before building another request.
    /// </summary>
    public Dictionary<string, string> GetHttpRequestHeader(HttpProtoRequest request, string? userToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        httpHeader["x-vey-user-token"] = userToken ?? string.Empty;
        httpHeader["x-vey-request-id"] = request.SequenceId.ToString(CultureInfo.InvariantCulture);
        httpHeader["Content-Length"] = request.SendData.Length.ToString(CultureInfo.InvariantCulture);
        return httpHeader;
    }

    public void TurnOnAes(byte[]? key, MessageUriFilter? filter)
    {
        if (key is null)
            Logger?.Error("the aes key can't be null.");
        else
            m_AesKey = (byte[])key.Clone();
        _EncryptFilter = filter;
    }

    public void TurnOffAes()
    {
        m_AesKey = null;
        _EncryptFilter = null;
    }

    public void TurnOnCompress(CompressType type, MessageUriFilter? filter)
    {
        Compress = type;
        _CompressFilter = filter;
    }

    public void TurnOffCompress()
    {
        Compress = CompressType.NoCompress;
        _CompressFilter = null;
    }

    /// <summary>Encodes one outgoing message with the current settings and the next passthrough.</summary>
    public RawProto GetRawPorto(IMessage message, Dictionary<string, string>? metadata)
    {
        ArgumentNullException.ThrowIfNull(message);
        var uri = message.Descriptor.FullName;
        var proto = new RawProto { MsgUri = uri, Passthrough = NextPassthrough() };
        proto.CompressType = _CompressFilter is not null && _CompressFilter(uri) ? CompressType.NoCompress : Compress;
        proto.IsEncrypt = m_AesKey is not null && !(_EncryptFilter is not null && _EncryptFilter(uri));
        if (Compress != CompressType.NoCompress && proto.CompressType is CompressType.Gzip or CompressType.Snappy)
        {
            proto.RawData = GetEncryptBytes(GetCompressBytes(message.ToByteArray(), proto.CompressType), proto.IsEncrypt)!;
        }
        else
        {
            // Only flag bytes (and the cipher) wrap the encoding: the payload is written once, into its own array.
            var size = message.CalculateSize();
            var payload = new byte[PayloadLength(size, proto.IsEncrypt)];
            WritePayload(message, size, proto.IsEncrypt, payload, 0, null);
            proto.RawData = payload;
        }
        if (metadata is { Count: > 0 })
            proto.Metadata = metadata;
        proto.DescribeLater(message);
        return proto;
    }

    /// <summary>
    /// As <see cref="GetRawPorto"/>, with the message's whole TLV record (URI, passthrough, payload) written at
    /// <paramref name="length"/> in <paramref name="buffer"/> (grown as needed, <paramref name="length"/> moved past
    /// it) instead of a payload array: the record stays there until the packet is written, and the caller keeps the
    /// buffer's bytes unchanged meanwhile. Null, with nothing written or counted, for a URI longer than a record
    /// holds. A payload too long for a record gets an array of its own.
    /// </summary>
    internal RawProto? GetRawPortoRecord(IMessage message, Dictionary<string, string>? metadata, ref byte[] buffer, ref int length, RawProto? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        // A message type's URI never changes: the descriptor is asked only when the type does.
        var type = message.GetType();
        var uri = type == m_recordType ? m_recordUri! : message.Descriptor.FullName;
        if (!ReferenceEquals(uri, m_recordUri))
        {
            if (Encoding.UTF8.GetByteCount(uri) > byte.MaxValue)
                return null;
            m_recordUriBytes = Encoding.UTF8.GetBytes(uri);
            m_recordUri = uri;
        }
        m_recordType = type;
        var uriBytes = m_recordUriBytes;
        var at = length;
        Ensure(ref buffer, at + 1 + uriBytes.Length + 1 + PassthroughMaxBytes + 2);
        buffer[at] = (byte)uriBytes.Length;
        uriBytes.CopyTo(buffer, at + 1);
        var passthroughAt = at + 1 + uriBytes.Length + 1;
        var passthroughLength = WriteNextPassthrough(buffer.AsSpan(passthroughAt));
        buffer[passthroughAt - 1] = (byte)passthroughLength;
        var proto = reuse ?? new RawProto();
        proto.MsgUri = uri;
        proto.Passthrough = Encoding.ASCII.GetString(buffer, passthroughAt, passthroughLength);
        proto.CompressType = _CompressFilter is not null && _CompressFilter(uri) ? CompressType.NoCompress : Compress;
        proto.IsEncrypt = m_AesKey is not null && !(_EncryptFilter is not null && _EncryptFilter(uri));
        proto.Metadata = null;
        var payloadAt = passthroughAt + passthroughLength + 2;
        var end = WritePayload(message, proto.CompressType, proto.IsEncrypt, ref buffer, payloadAt, null);
        if (end - payloadAt > ushort.MaxValue)
        {
            // It can never be written as a record; the packet refuses it by its length.
            proto.RawData = buffer.AsSpan(payloadAt, end - payloadAt).ToArray();
        }
        else
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(payloadAt - 2), (ushort)(end - payloadAt));
            proto.SetRecord(buffer, at);
            length = end;
        }
        if (metadata is { Count: > 0 })
            proto.Metadata = metadata;
        proto.DescribeLater(message);
        return proto;
    }

    /// <summary>
    /// Writes the payload <see cref="GetRawPorto"/> would make for <paramref name="message"/> into
    /// <paramref name="buffer"/> at <paramref name="at"/>, growing it as needed; returns the end of what was written.
    /// Without a compressing or encrypting layer the encoding goes straight behind its zero flag bytes. With
    /// <paramref name="deferred"/>, an encrypted payload may be left as its flag, IV and padded plain text, its
    /// cipher (that of the key in force now) and region added to the list for <see cref="AesNiCbc.EncryptInPlace"/>.
    /// </summary>
    internal int WritePayload(IMessage message, string uri, ref byte[] buffer, int at, List<(AesNiCbc Cipher, int IvAt, int Blocks)>? deferred = null)
    {
        var type = _CompressFilter is not null && _CompressFilter(uri) ? CompressType.NoCompress : Compress;
        var encrypt = m_AesKey is not null && !(_EncryptFilter is not null && _EncryptFilter(uri));
        return WritePayload(message, type, encrypt, ref buffer, at, deferred);
    }

    // As above, with the filters already asked.
    private int WritePayload(IMessage message, CompressType type, bool encrypt, ref byte[] buffer, int at, List<(AesNiCbc Cipher, int IvAt, int Blocks)>? deferred)
    {
        var compresses = Compress != CompressType.NoCompress && type is CompressType.Gzip or CompressType.Snappy;
        if (compresses)
        {
            var payload = GetEncryptBytes(GetCompressBytes(message.ToByteArray(), type), encrypt)!;
            Ensure(ref buffer, at + payload.Length);
            payload.CopyTo(buffer, at);
            return at + payload.Length;
        }
        var size = message.CalculateSize();
        Ensure(ref buffer, at + PayloadLength(size, encrypt));
        return WritePayload(message, size, encrypt, buffer, at, deferred);
    }

    // The length of an uncompressed payload of an encoding of `size` bytes: none for an empty encoding, else the
    // flag bytes in force and, encrypted, the IV and the padded ciphertext of the encoding behind its flag.
    private int PayloadLength(int size, bool encrypt)
    {
        if (size == 0)
            return 0;
        var zero = Compress != CompressType.NoCompress ? 1 : 0;
        if (encrypt)
            return 1 + AesUtil.EncryptedLength(zero + size);
        return (m_AesKey is not null ? 1 : 0) + zero + size;
    }

    // Writes an uncompressed payload into a buffer that holds PayloadLength bytes from `at`; the end of what was written.
    private int WritePayload(IMessage message, int size, bool encrypt, byte[] buffer, int at, List<(AesNiCbc Cipher, int IvAt, int Blocks)>? deferred)
    {
        if (size == 0)
            return at;
        if (encrypt)
        {
            // The plain text is the encoding behind its zero compression flag.
            var zero = Compress != CompressType.NoCompress ? 1 : 0;
            var length = 1 + AesUtil.EncryptedLength(zero + size);
            if (deferred is not null)
            {
                var fast = AesUtil.DeferredCipher(m_AesKey!, buffer.AsSpan(at + 1, 16));
                if (fast is not null)
                {
                    // PKCS#7: the plain text is padded to whole blocks with the count of padding bytes.
                    var plainAt = at + 17;
                    buffer[at] = 1;
                    buffer[plainAt] = 0;
                    message.WriteTo(buffer.AsSpan(plainAt + zero, size));
                    var padded = length - 17;
                    buffer.AsSpan(plainAt + zero + size, padded - zero - size).Fill((byte)(padded - zero - size));
                    deferred.Add((fast, at + 1, padded / 16));
                    return at + length;
                }
            }
            // Where it cannot be left for later, it is encoded into a scratch buffer and enciphered straight into
            // the packet behind the encryption flag.
            Ensure(ref m_plain, zero + size);
            m_plain[0] = 0;
            message.WriteTo(m_plain.AsSpan(zero, size));
            buffer[at] = 1;
            AesUtil.EncryptInto(m_plain.AsSpan(0, zero + size), m_AesKey!, buffer.AsSpan(at + 1, length - 1));
            return at + length;
        }
        // The encryption flag comes first, as it wraps the compression flag.
        var flags = (m_AesKey is not null ? 1 : 0) + (Compress != CompressType.NoCompress ? 1 : 0);
        buffer.AsSpan(at, flags).Clear();
        message.WriteTo(buffer.AsSpan(at + flags, size));
        return at + flags + size;
    }

    /// <summary>The bytes <see cref="GetProtoData(byte[], bool, bool, DecompressBudget)"/> yields, as a slice of the payload while only flags are stripped.</summary>
    public ReadOnlyMemory<byte> GetProtoData(ReadOnlyMemory<byte> payload, bool encrypted, bool compressed, DecompressBudget? budget = null)
    {
        if (encrypted && payload.Length > 0)
        {
            payload = payload.Span[0] switch
            {
                0 => payload[1..],
                1 when m_AesKey is not null => AesUtil.Decrypt(payload.Span[1..], m_AesKey),
                _ => GetDecryptBytes(payload.ToArray())!,
            };
        }
        if (compressed && payload.Length > 0)
            payload = payload.Span[0] == 0 ? payload[1..] : GetDecompressBytes(payload.ToArray(), budget)!;
        return payload;
    }

    /// <summary>
    /// As <see cref="GetProtoData(ReadOnlyMemory{byte}, bool, bool, DecompressBudget)"/>, but an encrypted payload is
    /// deciphered into <paramref name="scratch"/> (grown as needed) instead of a new array: the result is valid
    /// until the scratch is used again.
    /// </summary>
    internal ReadOnlyMemory<byte> ReadProtoData(ReadOnlyMemory<byte> payload, bool encrypted, bool compressed, ref byte[] scratch, ref DecompressBudget? budget)
    {
        if (encrypted && payload.Length > 0)
        {
            var flag = payload.Span[0];
            if (flag == 0)
            {
                payload = payload[1..];
            }
            else if (flag == 1 && m_AesKey is not null && payload.Length > 16)
            {
                Ensure(ref scratch, payload.Length - 1);
                payload = scratch.AsMemory(0, AesUtil.DecryptInto(payload.Span[1..], m_AesKey, scratch));
            }
            else
            {
                payload = GetDecryptBytes(payload.ToArray())!;
            }
        }
        if (compressed && payload.Length > 0)
        {
            // The packet's budget is made when a payload first needs decompressing; a flag alone needs none.
            payload = payload.Span[0] == 0 ? payload[1..] : GetDecompressBytes(payload.ToArray(), budget ??= DecompressBudget.ForPacket())!;
        }
        return payload;
    }

    private static void Ensure(ref byte[] buffer, int length)
    {
        if (buffer.Length < length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length));
    }

    /// <summary>The send log line of a message: its name, its masked body and its metadata.</summary>
    internal static string ProtoLogText(string uri, IMessage message, Dictionary<string, string>? metadata) =>
        metadata is { Count: > 0 }
            ? string.Format(CultureInfo.InvariantCulture, "name:{0}, body:{1}, metadata content:{2}", uri, SecretMask.Body(message), Instance.GetMetadataString(metadata))
            : string.Format(CultureInfo.InvariantCulture, "name:{0}, body:{1}", uri, SecretMask.Body(message));

    /// <summary>Whether a debug line of <paramref name="logger"/> would be written.</summary>
    internal static bool Logs(ILogger? logger) => logger is not null && logger.IsDebugEnabled;

    /// <summary>Adds the compression flag while compression is on (the codec-wide setting decides whether, the argument how).</summary>
    public byte[]? GetCompressBytes(byte[]? data, CompressType type)
    {
        if (data is null)
            return null;
        if (data.Length == 0 || Compress == CompressType.NoCompress)
            return data;
        return type switch
        {
            CompressType.Gzip => Prefix(1, GZipUtil.Compress(data)!),
            CompressType.Snappy => Prefix(2, SnappyUtil.Compress(data)!),
            _ => Prefix(0, data),
        };
    }

    /// <summary>Adds the encryption flag while a key is set.</summary>
    public byte[]? GetEncryptBytes(byte[]? data, bool encrypt)
    {
        if (data is null)
            return null;
        if (data.Length == 0 || m_AesKey is null)
            return data;
        if (!encrypt)
            return Prefix(0, data);
        // The cipher leaves room for the flag, so the ciphertext is not copied again.
        var flagged = AesUtil.Encrypt(data, m_AesKey, headBytes: 1);
        flagged[0] = 1;
        return flagged;
    }

    /// <summary>
    /// Strips the encryption flag. A payload flagged encrypted while no key is set cannot be read: it fails as
    /// malformed (<see cref="InvalidDataException"/>) and the caller drops it.
    /// </summary>
    public byte[]? GetDecryptBytes(byte[]? payload)
    {
        if (payload is null || payload.Length == 0)
            return payload;
        switch (payload[0])
        {
            case 1:
                if (m_AesKey is null)
                    throw new InvalidDataException("A payload arrived encrypted while no payload key is set.");
                return AesUtil.Decrypt(payload.AsSpan(1), m_AesKey);
            case 0:
                return payload[1..];
            default:
                Logger?.ErrorFormat("加密标志位的值为未定义值:{0}", payload[0]);
                return payload;
        }
    }

    /// <summary>Strips the compression flag and decompresses; with a budget, the result is taken from it.</summary>
    public byte[]? GetDecompressBytes(byte[]? bytes, DecompressBudget? budget = null)
    {
        if (bytes is null || bytes.Length == 0)
            return bytes;
        var limit = budget?.MessageLimit ?? PlexwireLimits.MaxDecompressedLength;
        switch (bytes[0])
        {
            case 2:
                return Spent(budget, SnappyUtil.Decompress(bytes[1..], limit));
            case 1:
                return Spent(budget, GZipUtil.Decompress(bytes[1..], limit));
            case 0:
                return bytes[1..];
            default:
                Logger?.ErrorFormat("压缩标志位的值为未定义值:{0}", bytes[0]);
                return bytes;
        }
    }

    public byte[]? GetProtoData(byte[]? payload, bool encrypted, bool compressed, DecompressBudget? budget = null)
    {
        if (encrypted)
            payload = GetDecryptBytes(payload);
        if (compressed)
            payload = GetDecompressBytes(payload, budget);
        return payload;
    }

    private static byte[]? Spent(DecompressBudget? budget, byte[]? data)
    {
        budget?.Spend(data?.Length ?? 0);
        return data;
    }

    /// <summary>Appends the announcements of the current settings to a packet's metadata.</summary>
    public void SetRawPacketProtoMetadata(RawPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (m_AesKey is not null)
        {
            packet.Metadata.Add(MetadataKey_Encrypt);
            packet.Metadata.Add(MetadataValue_Encrypt);
        }
        if (Compress != CompressType.NoCompress)
        {
            packet.Metadata.Add(MetadataKey_Compress);
            packet.Metadata.Add(MetadataValue_Compress);
        }
    }

    public static bool CheckMetadataEncrypt(IReadOnlyDictionary<string, string>? metadata) =>
        metadata is not null && metadata.TryGetValue(MetadataKey_Encrypt, out var v) && !string.IsNullOrEmpty(v);

    public static bool CheckMetadataCompress(IReadOnlyDictionary<string, string>? metadata) =>
        metadata is not null && metadata.TryGetValue(MetadataKey_Compress, out var v) && !string.IsNullOrEmpty(v);

    /// <summary>
    /// Announces (messenger event 1) a resource version in reply metadata that is newer than the local one. A
    /// "resversion" that is not a number, or a local version that cannot be read, fails with an error.
    /// </summary>
    public void CheckMetadataVersion(IReadOnlyDictionary<string, string>? metadata, ILogger? logger)
    {
        if (metadata is null || !metadata.TryGetValue(StringDefine.VmsMetaKey_ResVersion, out var resVersion))
            return;
        var server = int.Parse(resVersion, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var provider = UpdaterLink.LocalAppVersion;
        if (provider is null)
        {
            logger?.Debug("no local app version to compare with the announced resource version " + resVersion);
            return;
        }
        var localVersion = provider();
        var local = UpdaterLink.PatchNumber(localVersion);
        if (local < server)
        {
            var info = new VmsMetaVersionInfo
            {
                Channel = metadata.GetValueOrDefault(StringDefine.VmsMetaKey_Channel, string.Empty),
                ResVersion = resVersion,
                ResMD5 = metadata.GetValueOrDefault(StringDefine.VmsMetaKey_ResMd5, string.Empty),
                ResExt = metadata.GetValueOrDefault(StringDefine.VmsMetaKey_ResExt, string.Empty),
            };
            Messenger.Broadcast(MessengerEventDef.VMSMetaVersionUpdate, info, MessengerMode.DontRequireListener);
        }
        else if (server < local)
        {
            logger?.Warn("local patch is higher than server. local version:" + localVersion + ", server patch:" + resVersion);
        }
    }

    /// <summary>"{meta count is N, [key:value] ...}", with secret values masked.</summary>
    public string GetMetadataString(IReadOnlyDictionary<string, string> metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        sb.Clear();
        sb.Append('{').Append("meta count is ").Append(metadata.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in metadata)
            sb.Append(", [").Append(key).Append(':').Append(SecretMask.Value(key, value)).Append(']');
        sb.Append('}');
        return sb.ToString();
    }

    public int GetSequenceId()
    {
        if (sequenceCount == int.MaxValue)
            sequenceCount = 1;
        return ++sequenceCount;
    }

    public int NextRequestId()
    {
        if (requestCount == int.MaxValue)
            requestCount = 1;
        return ++requestCount;
    }

    /// <summary>The time since 1970 in the constant duration form, "_", the next request counter.</summary>
    public string NextPassthrough()
    {
        timeSpan = DateTime.UtcNow - StartTime;
        return FormatPassthrough(timeSpan, NextRequestId());
    }

    /// <summary>The most UTF-8 bytes a passthrough takes.</summary>
    internal const int PassthroughMaxBytes = 64;

    /// <summary>As <see cref="NextPassthrough"/>, written as UTF-8 into <paramref name="into"/> (at least <see cref="PassthroughMaxBytes"/> long); returns its length.</summary>
    internal int WriteNextPassthrough(Span<byte> into)
    {
        timeSpan = DateTime.UtcNow - StartTime;
        return WritePassthrough(into, timeSpan, NextRequestId());
    }

    internal static string FormatPassthrough(TimeSpan span, int counter)
    {
        Span<byte> utf8 = stackalloc byte[PassthroughMaxBytes];
        return Encoding.ASCII.GetString(utf8[..WritePassthrough(utf8, span, counter)]);
    }

    /// <summary>
    /// "<paramref name="span"/>:c_<paramref name="counter"/>" as UTF-8. Every outgoing message gets one, so the
    /// constant form ([d.]hh:mm:ss[.fffffff]) is written by hand; a negative span (a clock before 1970) or
    /// counter takes the formatter.
    /// </summary>
    internal static int WritePassthrough(Span<byte> into, TimeSpan span, int counter)
    {
        var ticks = span.Ticks;
        if (ticks < 0 || counter < 0)
        {
            System.Text.Unicode.Utf8.TryWrite(into, CultureInfo.InvariantCulture, $"{span:c}_{counter}", out var formatted);
            return formatted;
        }
        // The text before the fraction changes once a second: the last one made is kept.
        var second = ticks / TimeSpan.TicksPerSecond;
        var fraction = (int)(ticks - second * TimeSpan.TicksPerSecond);
        var prefix = s_secondText;
        if (prefix is null || prefix.Second != second)
            s_secondText = prefix = new SecondText(second);
        prefix.Text.CopyTo(into);
        var p = prefix.Text.Length;
        if (fraction != 0)
        {
            into[p++] = (byte)'.';
            System.Buffers.Text.Utf8Formatter.TryFormat((uint)fraction, into[p..], out _, s_sevenDigits);
            p += 7;
        }
        into[p++] = (byte)'_';
        System.Buffers.Text.Utf8Formatter.TryFormat((uint)counter, into[p..], out var digits);
        return p + digits;
    }

    private static volatile SecondText? s_secondText;

    private static readonly System.Buffers.StandardFormat s_sevenDigits = new('D', 7);

    // "[d.]hh:mm:ss" of a whole second; immutable, so any thread may take the one last made.
    private sealed class SecondText
    {
        public SecondText(long second)
        {
            Second = second;
            Span<byte> text = stackalloc byte[24];
            var p = 0;
            var days = (int)(second / 86400);
            if (days > 0)
            {
                p += WriteDigits(text, (uint)days);
                text[p++] = (byte)'.';
            }
            var inDay = (int)(second % 86400);
            Two(text[p..], inDay / 3600);
            text[p + 2] = (byte)':';
            Two(text[(p + 3)..], inDay / 60 % 60);
            text[p + 5] = (byte)':';
            Two(text[(p + 6)..], inDay % 60);
            Text = text[..(p + 8)].ToArray();
        }

        public long Second { get; }

        public byte[] Text { get; }
    }

    private static void Two(Span<byte> into, int value)
    {
        into[1] = (byte)('0' + value % 10);
        into[0] = (byte)('0' + value / 10);
    }

    private static int WriteDigits(Span<byte> into, uint value)
    {
        var length = 1;
        for (var rest = value / 10; rest != 0; rest /= 10)
            length++;
        for (var i = length - 1; i >= 0; i--, value /= 10)
            into[i] = (byte)('0' + value % 10);
        return length;
    }

    public RequestBatchRecord GetRequestBatchRecord() => ReqBatchPool.Obtain();

    public void RecycleRequestBatch(RequestBatchRecord record) => ReqBatchPool.Recycle(record);

    public ProtoRequest GetProtoRequest() => _ProtoRequestPool.Obtain();

    public void RecycleProtoRequest(ProtoRequest request) => _ProtoRequestPool.Recycle(request);

    /// <summary>Rebuilds a sent packet for resending: same sequence id and messages, announcements of the settings now in force.</summary>
    public RawPacket RecoveryRawPacket(ProtoRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var packet = new RawPacket { Version = 1, SequenceID = request.SequenceID };
        foreach (var proto in request.Protos)
        {
            packet.RawAny.Add(proto.ToRawAny());
            if (proto.Metadata is null)
                continue;
            foreach (var (key, value) in proto.Metadata)
            {
                packet.Metadata.Add(key);
                packet.Metadata.Add(value);
            }
        }
        SetRawPacketProtoMetadata(packet);
        return packet;
    }

    /// <summary>Reads a flat metadata list pairwise, a later key winning; none for an odd count.</summary>
    public static Dictionary<string, string>? MetadataMap(IList<string> flat)
    {
        if (flat.Count % 2 != 0)
            return null;
        var map = new Dictionary<string, string>(flat.Count / 2);
        for (var i = 0; i < flat.Count; i += 2)
            map[flat[i]] = flat[i + 1];
        return map;
    }

    internal void ResetForTests()
    {
        requestCount = 0;
        sequenceCount = 0;
        timeSpan = default;
        ClearParsers();
        filterAssemblyList.Clear();
        m_AesKey = null;
        _EncryptFilter = null;
        _CompressFilter = null;
        Compress = CompressType.NoCompress;
        InitHttpCommonHeader();
    }

    internal void SetCountersForTests(int sequence, int request)
    {
        sequenceCount = sequence;
        requestCount = request;
    }

    private static byte[] Prefix(byte flag, byte[] body)
    {
        var output = new byte[body.Length + 1];
        output[0] = flag;
        body.CopyTo(output, 1);
        return output;
    }

    private static bool IsRuntimeOrEngine(string name) =>
        name.StartsWith("Google.Protobuf", StringComparison.Ordinal)
        || name.StartsWith("Engine.", StringComparison.Ordinal)
        || name.StartsWith("System.", StringComparison.Ordinal) || name == "System"
        || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name == "mscorlib" || name == "netstandard";

    // Concrete, non-generic classes with a public static Parser that is a message parser.
    private static IEnumerable<(Type Type, MessageParser Parser)> MessageTypes(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (!type.IsClass || type.IsAbstract || type.IsGenericType || type.ContainsGenericParameters)
                continue;
            var property = type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static);
            if (property?.GetValue(null) is MessageParser parser)
                yield return (type, parser);
        }
    }
}
