/*
 * Checks how messages become wire payloads and packets and how they are read back, by the client
 * codec and by the gate's PayloadCodec. Sending compresses first and encrypts second, each
 * switched-on layer putting a flag byte in front, and reading peels them in reverse. The tests
 * share the static PlexwireUtil instance, so each one starts from reset statics and switches on
 * the layers it needs before it builds a message. The later tests cover decompression limits,
 * counters, passthrough text, parser lookup, version announcements, log masking, headers and
 * resending.
 */
using System.Security.Cryptography;
using DevServer.Plexwire;
using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.Core.MessengerSystem;
using Snappier;

namespace Protocol.Tests;

/// <summary>
/// The codec, its limits and the log are static, so this class joins the collection that
/// ConfigTableTests also uses; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProtocolStatics.Name)]
public sealed class CodecTests : IDisposable
{
    private const string Uri = "msg.GetResourceVersionRequest";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own 32-byte key, which
    /// selects AES-256.
    /// </summary>
    private readonly byte[] m_key = RandomNumberGenerator.GetBytes(32);
    private readonly PlexwireUtil m_codec = PlexwireUtil.Instance;

    /// <summary>
    /// Resetting before as well as after keeps a test independent of what ran earlier in the
    /// process. The log is cleared too, since some tests assert that a line is present or absent.
    /// </summary>
    public CodecTests()
    {
        ProtocolEngine.ResetStatics();
        ProtocolTestSupport.Log.Clear();
    }

    public void Dispose() => ProtocolEngine.ResetStatics();

    /// <summary>
    /// Exempt means encryption is on but the URI predicate returns true for the message: the flag
    /// byte is still written, with value 0, and the body stays plain.
    /// </summary>
    public enum Aes
    {
        Off,
        On,
        Exempt,
    }

    /// <summary>
    /// Exempt switches Gzip on with a predicate that matches the message, so the payload carries
    /// flag 0 and uncompressed bytes.
    /// </summary>
    public enum Packing
    {
        None,
        Gzip,
        Snappy,
        Exempt,
    }

    /// <summary>
    /// Crosses the 3 cipher states with the 4 packing states, which gives 12 cases.
    /// </summary>
    public static TheoryData<Aes, Packing> Layers()
    {
        var data = new TheoryData<Aes, Packing>();
        foreach (var aes in Enum.GetValues<Aes>())
        {
            foreach (var packing in Enum.GetValues<Packing>())
                data.Add(aes, packing);
        }
        return data;
    }

    /// <summary>
    /// With both layers on, a Gzip payload is flag 1, IV, then the ciphertext of flag 1 plus the
    /// gzip data. The test opens that by hand first, so a mistake shared by the codec's writer and
    /// reader cannot cancel itself out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_layer_combination_round_trips_through_the_client_and_the_gate(Aes aes, Packing packing)
    {
        // The predicate names messages to leave out, so null exempts nothing.
        if (aes != Aes.Off)
            m_codec.TurnOnAes(m_key, aes == Aes.Exempt ? uri => uri == Uri : null);
        if (packing != Packing.None)
            m_codec.TurnOnCompress(packing == Packing.Snappy ? CompressType.Snappy : CompressType.Gzip, packing == Packing.Exempt ? uri => uri == Uri : null);
        var message = new GetResourceVersionRequest { AppVersion = "1.0.0", Channel = new string('c', 300) };
        var plain = message.ToByteArray();

        var proto = m_codec.GetRawPorto(message, null);

        Assert.Equal(Uri, proto.MsgUri);
        // Announced and applied are separate facts: an exempt message is not enciphered, yet its
        // reader must still be told that a flag byte is there.
        var announceEncrypt = aes != Aes.Off;
        var announceCompress = packing != Packing.None;
        var payload = proto.RawData;
        if (announceEncrypt)
            Assert.Equal(aes == Aes.On ? 1 : 0, payload[0]);
        // Three shapes are possible: flag 1 with ciphertext to decrypt, flag 0 to strip, or no
        // flag because the layer is off.
        var inner = aes == Aes.On ? AesUtil.Decrypt(payload[1..], m_key) : announceEncrypt ? payload[1..] : payload;
        if (announceCompress)
            Assert.Equal(packing switch { Packing.Gzip => 1, Packing.Snappy => 2, _ => 0 }, inner[0]);
        else
            Assert.Equal(plain, inner);
        Assert.Equal(plain, m_codec.GetProtoData(payload, announceEncrypt, announceCompress));

        // The gate reads what the client wrote, and the client reads what the gate writes.
        var gate = new PayloadCodec(m_key);
        Assert.Equal(plain, gate.Read(payload, announceEncrypt, announceCompress));
        // The gate takes the announcement and the actual choice as separate arguments, so Exempt
        // passes true for announced and false or 0 for applied.
        var fromGate = gate.Write(plain, announceEncrypt, aes == Aes.On, announceCompress, packing switch { Packing.Gzip => 1, Packing.Snappy => 2, _ => 0 });
        Assert.Equal(plain, m_codec.GetProtoData(fromGate, announceEncrypt, announceCompress));
    }

    // The record path writes a payload in one go where only flag bytes (and the cipher) wrap the encoding: it must
    // be what the layers give one after the other, byte for byte where no IV is drawn.
    [Theory]
    [MemberData(nameof(Layers))]
    public void A_record_payload_is_the_layers_applied_one_after_the_other(Aes aes, Packing packing)
    {
        if (aes != Aes.Off)
            m_codec.TurnOnAes(m_key, aes == Aes.Exempt ? uri => uri == Uri : null);
        if (packing != Packing.None)
            m_codec.TurnOnCompress(packing == Packing.Snappy ? CompressType.Snappy : CompressType.Gzip, packing == Packing.Exempt ? uri => uri == Uri : null);
        // The second message has no fields set and encodes to zero bytes, which covers the case
        // where no flag may be written at all.
        foreach (var message in new IMessage[] { new GetResourceVersionRequest { AppVersion = "1.0.0", Channel = "dev" }, new GetResourceVersionRequest() })
        {
            var proto = m_codec.GetRawPorto(message, null);
            // Compression has to come first, because the compression flag belongs inside the
            // ciphertext. The choices are read from the record, so an exemption decided by
            // GetRawPorto is repeated here.
            var layered = m_codec.GetEncryptBytes(m_codec.GetCompressBytes(message.ToByteArray(), proto.CompressType), proto.IsEncrypt)!;
            // Each encryption draws its own IV, so two ciphertexts of one message differ. Their
            // lengths and their decrypted contents are compared instead. An empty payload has no
            // cipher and goes to the exact comparison.
            if (aes == Aes.On && layered.Length > 0)
            {
                Assert.Equal(layered.Length, proto.RawData.Length);
                Assert.Equal(m_codec.GetDecryptBytes(layered), m_codec.GetDecryptBytes(proto.RawData));
            }
            else
            {
                Assert.Equal(Convert.ToHexString(layered), Convert.ToHexString(proto.RawData));
            }
        }
    }

    // A message encoded in place must put the same bytes on the wire as the record path; the cipher's IVs are
    // random, so encryption itself is left to the round trip above.
    [Theory]
    [InlineData(Aes.Off, Packing.None)]
    [InlineData(Aes.Off, Packing.Exempt)]
    [InlineData(Aes.Off, Packing.Gzip)]
    [InlineData(Aes.Off, Packing.Snappy)]
    [InlineData(Aes.Exempt, Packing.None)]
    [InlineData(Aes.Exempt, Packing.Exempt)]
    public void A_packet_encoded_in_place_is_byte_for_byte_the_packet_of_the_records(Aes aes, Packing packing)
    {
        // The predicate does not match the Handshake, but that message encodes to nothing and so
        // gets an empty payload, which keeps random IVs out of the byte comparison.
        if (aes != Aes.Off)
            m_codec.TurnOnAes(m_key, uri => uri == Uri);
        if (packing != Packing.None)
            m_codec.TurnOnCompress(packing == Packing.Snappy ? CompressType.Snappy : CompressType.Gzip, packing == Packing.Exempt ? uri => uri == Uri : null);
        IMessage[] messages =
        [
            new GetResourceVersionRequest { AppVersion = "1.0.0", Channel = new string('c', 300) },
            new Handshake(),
            new GetResourceVersionRequest { Channel = "dev" },
        ];
        // A packet passed in is filled through AddMessage, encoding straight into it; the call
        // without an argument below gives the packet that collects finished records through
        // AddProto.
        var inPlace = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket(new TypeLengthValuePacket());
        inPlace.SetMetaData("k", "v");
        foreach (var message in messages)
            inPlace.AddMessage(message);
        using var stream = new MemoryStream();
        Assert.True(inPlace.WriteTo(stream));
        var bytes = stream.ToArray();

        var read = TypeLengthValuePacket.ReadFrom(bytes);
        var records = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket();
        // Sequence numbers and passthroughs come from running counters and the clock. Both are
        // copied from the first packet, or the two could not match byte for byte.
        records.Sequence = inPlace.Sequence;
        records.SetMetaData("k", "v");
        for (var i = 0; i < messages.Length; i++)
        {
            var proto = m_codec.GetRawPorto(messages[i], null);
            proto.Passthrough = read.MessageList[i].Passthrough;
            records.AddProto(proto);
        }
        // The stream still holds the first packet. The equality therefore also needs WriteTo to
        // replace the content: appended output would make the array longer than bytes.
        records.WriteTo(stream);
        Assert.Equal(Convert.ToHexString(stream.ToArray()), Convert.ToHexString(bytes));

        // Passthroughs are numbered on, as the record path numbers them, and read back without copies.
        Assert.Equal(["1", "2", "3"], read.MessageList.Select(m => m.Passthrough[(m.Passthrough.IndexOf('_') + 1)..]));
        // The text is a duration, an underscore and the counter. The seven-digit fraction is
        // optional in the pattern because the constant form drops it when it is zero.
        Assert.Matches(@"^\d+\.\d\d:\d\d:\d\d(\.\d{7})?_1$", read.MessageList[0].Passthrough);
        var view = new TypeLengthValuePacket();
        view.Read(bytes);
        Assert.Equal(messages.Length, view.EntryCount);
        for (var i = 0; i < messages.Length; i++)
        {
            var entry = view.GetEntry(i);
            // Same, not Equal: both ways of reading must hand out one shared string object for a
            // URI.
            Assert.Same(read.MessageList[i].MsgUri, entry.Uri);
            Assert.Equal(read.MessageList[i].Passthrough, entry.PassthroughText());
            Assert.Equal(read.MessageList[i].RawData, entry.Payload.ToArray());
            Assert.Equal(messages[i].ToByteArray(), m_codec.GetProtoData(entry.Payload, aes != Aes.Off, packing != Packing.None).ToArray());
        }
    }

    // Encrypted in place, a payload has the record path's layout (flag, IV, ciphertext of the flagged plain text)
    // with its own IV, and both the client and the gate read it back.
    [Theory]
    [InlineData(false, 16)]
    [InlineData(true, 16)]
    [InlineData(false, 300)]
    [InlineData(true, 300)]
    public void A_message_encrypted_in_place_reads_back_as_the_records_payload(bool compressionFlag, int channelLength)
    {
        m_codec.TurnOnAes(m_key, null);
        // The predicate exempts all messages, so compression adds a 0 flag inside the ciphertext
        // and leaves the message bytes as they are.
        if (compressionFlag)
            m_codec.TurnOnCompress(CompressType.Gzip, _ => true);
        var message = new GetResourceVersionRequest { AppVersion = "1.0.0", Channel = new string('c', channelLength) };
        var packet = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket(new TypeLengthValuePacket());
        packet.AddMessage(message);
        // An empty message sits between two encrypted ones, so the entries after it are found
        // correctly only if a zero-length payload is handled when positions are worked out.
        packet.AddMessage(new Handshake());
        packet.AddMessage(message);
        var record = m_codec.GetRawPorto(message, null).RawData;

        Assert.Empty(packet.GetEntry(1).Payload.ToArray());
        var gate = new PayloadCodec(m_key);
        foreach (var i in new[] { 0, 2 })
        {
            var payload = packet.GetEntry(i).Payload.ToArray();
            // Both payloads hold one flag byte, a 16-byte IV and the same number of padded blocks,
            // so the lengths agree although the bytes differ.
            Assert.Equal(record.Length, payload.Length);
            Assert.Equal(1, payload[0]);
            Assert.Equal(compressionFlag ? [0, .. message.ToByteArray()] : message.ToByteArray(), AesUtil.Decrypt(payload[1..], m_key));
            Assert.Equal(message.ToByteArray(), m_codec.GetProtoData(packet.GetEntry(i).Payload, true, compressionFlag).ToArray());
            Assert.Equal(message.ToByteArray(), gate.Read(payload, true, compressionFlag));
        }
        // Entries 0 and 2 carry the same message under the same key, so they can differ only
        // through their IVs. Equal bytes would mean an IV was reused.
        Assert.NotEqual(packet.GetEntry(0).Payload.ToArray(), packet.GetEntry(2).Payload.ToArray());
    }

    // A packet's encrypted payloads are enciphered together when its bytes are first read, each with the key in
    // force when it was added.
    [Fact]
    public void Payloads_enciphered_together_keep_their_own_key_and_length()
    {
        var other = RandomNumberGenerator.GetBytes(32);
        m_codec.TurnOnAes(m_key, null);
        // The channel grows by 23 letters a step, from 0 to 184, so the nine payloads need
        // different numbers of cipher blocks.
        var messages = Enumerable.Range(0, 9).Select(i => new GetResourceVersionRequest { AppVersion = "1.0." + i, Channel = new string('c', i * 23) }).ToArray();
        var packet = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket(new TypeLengthValuePacket());
        foreach (var message in messages[..6])
            packet.AddMessage(message);
        // The key changes while six payloads are still waiting to be enciphered. Messages 0 to 5
        // must keep the first key and 6 to 8 take the new one; using the key in force at write
        // time would break the first six.
        m_codec.TurnOnAes(other, null);
        foreach (var message in messages[6..])
            packet.AddMessage(message);
        using var stream = new MemoryStream();
        Assert.True(packet.WriteTo(stream));

        var read = TypeLengthValuePacket.ReadFrom(stream.ToArray());
        for (var i = 0; i < messages.Length; i++)
        {
            var payload = read.MessageList[i].RawData;
            Assert.Equal(1, payload[0]);
            Assert.Equal(messages[i].ToByteArray(), AesUtil.Decrypt(payload[1..], i < 6 ? m_key : other));
            // Asking for an entry after the write must return the bytes already written.
            // Enciphering a second time would change them.
            Assert.Equal(payload, packet.GetEntry(i).Payload.ToArray());
        }
    }

    /// <summary>
    /// Lays several texts in one buffer, each as a 16-byte IV, the plain text and its padding, and
    /// enciphers them in one call. A region names the offset of the IV and the number of blocks
    /// after it, not counting the IV. With lengths 1 and 15 the regions are (0, 1) and (32, 1).
    /// </summary>
    [Fact]
    public void The_instruction_cipher_enciphers_texts_side_by_side_as_the_platform_does_one_by_one()
    {
        // Without AES instructions the test ends here and passes without having compared anything.
        if (!AesNiCbc.IsSupported)
            return;
        int[] lengths = [1, 15, 16, 17, 31, 32, 63, 64, 80, 1000, 5, 0];
        using var platform = System.Security.Cryptography.Aes.Create();
        platform.Key = m_key;
        var data = new List<byte>();
        var regions = new List<(int IvAt, int Blocks)>();
        var expected = new List<byte[]>();
        foreach (var length in lengths)
        {
            var plain = RandomNumberGenerator.GetBytes(length);
            var iv = RandomNumberGenerator.GetBytes(16);
            // Padding is never empty: length 15 gives 16, length 16 gives 32, and length 0 still
            // gives 16.
            var padded = AesNiCbc.CiphertextLength(length);
            regions.Add((data.Count, padded / 16));
            data.AddRange(iv);
            data.AddRange(plain);
            // PKCS#7 padding repeats its own length: one byte of 1 after 15 bytes of text, sixteen
            // bytes of 16 after 16. The caller writes it here, since EncryptInPlace receives whole
            // blocks.
            data.AddRange(Enumerable.Repeat((byte)(padded - length), padded - length));
            expected.Add(platform.EncryptCbc(plain, iv));
        }
        var bytes = data.ToArray();
        new AesNiCbc(m_key).EncryptInPlace(bytes, regions.ToArray());
        // The ciphertext replaces the text where it stood, so it begins 16 bytes after the
        // region's IV.
        for (var i = 0; i < lengths.Length; i++)
            Assert.Equal(expected[i], bytes.AsSpan(regions[i].IvAt + 16, regions[i].Blocks * 16).ToArray());
    }

    /// <summary>
    /// With both layers on, an empty message still gives an empty payload, and a reader told to
    /// expect both flags must accept it instead of reaching for a first byte.
    /// </summary>
    [Fact]
    public void An_empty_message_has_no_flags_and_a_fresh_iv_each_time()
    {
        m_codec.TurnOnAes(m_key, null);
        m_codec.TurnOnCompress(CompressType.Gzip, null);
        Assert.Empty(m_codec.GetRawPorto(new Handshake(), null).RawData);
        Assert.Empty(m_codec.GetProtoData([], true, true)!);

        var plain = new byte[20];
        var one = AesUtil.Encrypt(plain, m_key);
        var two = AesUtil.Encrypt(plain, m_key);
        // The IV takes 16 bytes and the 20 bytes of text are padded to 32, so the result has 48.
        Assert.Equal(16 + 16 * (20 / 16 + 1), one.Length);
        Assert.NotEqual(one, two);
        Assert.Equal(plain, AesUtil.Decrypt(one, m_key));
        Assert.Equal(plain, AesUtil.Decrypt(two, m_key));
    }

    // The payload cipher runs on the processor's AES instructions where it can: its bytes must be the platform's,
    // both ways, at every length around the block size, and bad padding must fail the same way.
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(80)]
    [InlineData(1000)]
    public void The_instruction_cipher_matches_the_platform_cbc(int length)
    {
        if (!AesNiCbc.IsSupported)
            return;
        var plain = RandomNumberGenerator.GetBytes(length);
        var iv = RandomNumberGenerator.GetBytes(16);
        using var platform = System.Security.Cryptography.Aes.Create();
        platform.Key = m_key;
        // One cipher object serves encryption and decryption here, with the IV handed in on each
        // call.
        var fast = new AesNiCbc(m_key);

        var expected = platform.EncryptCbc(plain, iv);
        var actual = new byte[AesNiCbc.CiphertextLength(length)];
        fast.Encrypt(plain, iv, actual);
        Assert.Equal(expected, actual);
        Assert.Equal(plain, fast.Decrypt(expected, iv));
        // AesUtil expects the IV in front of the ciphertext, while AesNiCbc takes it as a separate
        // argument.
        Assert.Equal(plain, AesUtil.Decrypt([.. iv, .. expected], m_key));

        // Text enciphered under another key decrypts to noise, which now and then ends in valid
        // padding by chance. The test therefore asks that both ciphers agree on failing or not,
        // rather than demanding a failure each time.
        using var other = System.Security.Cryptography.Aes.Create();
        other.Key = RandomNumberGenerator.GetBytes(32);
        var garbled = other.EncryptCbc(plain, iv);
        var platformFails = Record.Exception(() => platform.DecryptCbc(garbled, iv));
        var fastFails = Record.Exception(() => fast.Decrypt(garbled, iv));
        Assert.Equal(platformFails is null, fastFails is null);
        if (platformFails is null)
            Assert.Equal(platform.DecryptCbc(garbled, iv), fast.Decrypt(garbled, iv));
        else
            Assert.IsAssignableFrom<CryptographicException>(fastFails);
        // One byte short is no longer a multiple of 16, which must be refused before padding comes
        // into question.
        Assert.Throws<CryptographicException>(() => fast.Decrypt(expected.AsSpan(0, expected.Length - 1), iv));
    }

    /// <summary>
    /// An undefined flag returns the input whole, flag byte included, and logs an error: 7, 1 comes
    /// back as 7, 1. Payloads that cannot be read as flagged throw InvalidDataException instead.
    /// </summary>
    [Fact]
    public void Unreadable_payloads_are_refused_and_undefined_flags_pass_through_logged()
    {
        Assert.Equal(new byte[] { 7, 1 }, m_codec.GetDecryptBytes([7, 1]));
        Assert.True(ProtocolTestSupport.Log.Has("ERROR", "加密标志位的值为未定义值:7"));
        Assert.Equal(new byte[] { 9, 1 }, m_codec.GetDecompressBytes([9, 1]));
        Assert.True(ProtocolTestSupport.Log.Has("ERROR", "压缩标志位的值为未定义值:9"));

        // Flagged encrypted while no key is set.
        Assert.Throws<InvalidDataException>(() => m_codec.GetDecryptBytes([1, .. new byte[32]]));

        // A Snappy block announcing far more than the limit, and a gzip bomb.
        PlexwireLimits.MaxDecompressedLength = 1000;
        // The leading 2 marks Snappy, and no compressed data follows the announced length.
        byte[] lie = [2, 0xFF, 0xFF, 0xFF, 0xFF, 0x07];
        Assert.Throws<InvalidDataException>(() => m_codec.GetDecompressBytes(lie));
        var bomb = GZipUtil.Compress(new byte[5000])!;
        Assert.Throws<InvalidDataException>(() => m_codec.GetDecompressBytes([1, .. bomb]));
        // 900 bytes stay under the limit of 1000 set above, which shows that the limit does not
        // refuse legitimate data.
        Assert.Equal(new byte[900], m_codec.GetDecompressBytes([2, .. Snappy.CompressToArray(new byte[900])]));
    }

    /// <summary>
    /// JustPastTheCap expands to the cap plus 65536 bytes and the other three to three times the
    /// cap. The trailer cases also overwrite the size that gzip stores at its end.
    /// </summary>
    public enum Bomb
    {
        JustPastTheCap,
        FarPastTheCap,
        TrailerClaimsOneByte,
        TrailerClaimsTheCap,
    }

    /// <summary>
    /// The client tests below do not set a limit, yet expect this number in the error, so it must
    /// equal the codec's default. The test that lowers the limit to 1000 relies on ResetStatics to
    /// restore it.
    /// </summary>
    private const int Cap = 16 * 1024 * 1024;

    private static byte[] GzipBomb(Bomb bomb)
    {
        var payload = GZipUtil.Compress(new byte[bomb == Bomb.JustPastTheCap ? Cap + 65536 : 3 * Cap])!;
        // The trailer's size is the peer's word only (and is checked only at the end).
        if (bomb == Bomb.TrailerClaimsOneByte)
            BitConverter.GetBytes(1u).CopyTo(payload, payload.Length - 4);
        if (bomb == Bomb.TrailerClaimsTheCap)
            BitConverter.GetBytes((uint)Cap).CopyTo(payload, payload.Length - 4);
        // The leading 1 is the compression flag for Gzip, so the array is a complete payload for
        // either reader.
        return [1, .. payload];
    }

    // A 16 KB bomb used to cost three times the cap (a doubling buffer and its copies) before it was refused.
    public static TheoryData<Bomb, bool> Bombs()
    {
        // Four bombs, each read by the client and by the gate, make 8 cases.
        var data = new TheoryData<Bomb, bool>();
        foreach (var bomb in Enum.GetValues<Bomb>())
        {
            data.Add(bomb, false);
            data.Add(bomb, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_gzip_bomb_is_refused_having_allocated_about_the_cap(Bomb bomb, bool byTheGate)
    {
        var payload = GzipBomb(bomb);
        var gate = new PayloadCodec(null, Cap);
        Action read = byTheGate ? () => gate.Read(payload, encrypted: false, compressed: true) : () => m_codec.GetDecompressBytes(payload);

        // The counter covers the current thread alone. The payload, the gate and the delegate are
        // created before it is read, so their memory is not charged to the decompression.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(read);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("beyond " + Cap, error.Message, StringComparison.Ordinal);
        // The budget is 16777216 plus 262144 bytes: one buffer of the cap and some working space.
        // A buffer that doubles and copies on its way up would exceed it.
        Assert.InRange(allocated, 0, Cap + 256 * 1024);
    }

    // Lengths about the chunk boundaries and the cap itself, and payloads of two gzip members (whose trailer names
    // the last member's size only): each reads back whole in the client and in the gate.
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(4095, 1, false)]
    [InlineData(4097, 1, false)]
    [InlineData(1_000_000, 1, false)]
    [InlineData(3_000_001, 1, true)]
    [InlineData(Cap, 1, false)]
    [InlineData(Cap, 2, false)]
    [InlineData(2_500_000, 2, true)]
    public void Gzip_output_up_to_the_cap_reads_back_whole(int length, int members, bool random)
    {
        // Random bytes hardly compress, while the pattern repeats each value seven times and
        // shrinks well. The length is shared among the members, so 2,500,000 in two members means
        // 1,250,000 each.
        var member = random ? RandomNumberGenerator.GetBytes(length / members) : Enumerable.Range(0, length / members).Select(i => (byte)(i / 7)).ToArray();
        byte[] payload = [1, .. Enumerable.Range(0, members).SelectMany(_ => GZipUtil.Compress(member)!)];
        var expected = Enumerable.Repeat(member, members).SelectMany(part => part).ToArray();

        // For the cap in two members, the last trailer names half the output. Trusting it for the
        // buffer size would cut the result short, and a total exactly at the cap must still be
        // accepted.
        Assert.Equal(expected, m_codec.GetDecompressBytes(payload));
        Assert.Equal(expected, new PayloadCodec(null, Cap).Read(payload, encrypted: false, compressed: true));
    }

    /// <summary>
    /// Both counters stand at int.MaxValue, and the next value of each must be 2, not a negative
    /// number. The passthrough at the end carries 3 because it draws on the same counter as
    /// NextRequestId.
    /// </summary>
    [Fact]
    public void Counters_wrap_to_two_and_passthroughs_use_the_constant_duration_form()
    {
        m_codec.SetCountersForTests(int.MaxValue, int.MaxValue);
        Assert.Equal(2, m_codec.GetSequenceId());
        Assert.Equal(2, m_codec.NextRequestId());
        // 1234567 ticks are 0.1234567 seconds, so the fraction shows all seven digits. The one-day
        // case below has none and drops it.
        var span = new TimeSpan(20440, 8, 15, 30) + TimeSpan.FromTicks(1234567);
        Assert.Equal("20440.08:15:30.1234567_7", PlexwireUtil.FormatPassthrough(span, 7));
        Assert.Equal("1.00:00:00_3", PlexwireUtil.FormatPassthrough(TimeSpan.FromDays(1), 3));
        Assert.Matches(@"^\d+\.\d\d:\d\d:\d\d(\.\d{7})?_3$", m_codec.NextPassthrough());
    }

    // The passthrough is written by hand for speed: it must be the constant duration form to the byte.
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1L, 1)]
    [InlineData(10_000_000L, 42)]
    [InlineData(863_999_999_999L, int.MaxValue)]
    [InlineData(864_000_000_000L, 9)]
    [InlineData(17_661_130_000_000_001L, 1_000_000)]
    [InlineData(-5_000_000L, 3)]
    [InlineData(100L, -1)]
    public void Passthroughs_are_the_formatters_constant_form(long ticks, int counter)
    {
        // The cases sit where the form changes: 863,999,999,999 ticks give 23:59:59.9999999
        // without a day part, one tick more gives 1.00:00:00, and minus 5,000,000 gives
        // -00:00:00.5000000.
        var span = TimeSpan.FromTicks(ticks);
        var expected = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{span:c}_{counter}");
        Assert.Equal(expected, PlexwireUtil.FormatPassthrough(span, counter));
        // WritePassthrough returns the number of bytes it wrote, and the rest of the maximum-sized
        // buffer has to be left out of the comparison.
        var utf8 = new byte[PlexwireUtil.PassthroughMaxBytes];
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(utf8, 0, PlexwireUtil.WritePassthrough(utf8, span, counter)));
    }

    /// <summary>
    /// The callback turns a type's full name into its lookup name, so gen.msg.HandshakeResp is
    /// found as msg.HandshakeResp while netutils.ErrorResponse keeps its name. A name that is
    /// unknown or null gives null, not an exception.
    /// </summary>
    [Fact]
    public void The_targeted_parser_scan_registers_one_module_under_the_launchers_names()
    {
        m_codec.AddFilterAssemblyName("Quillmoor.PlexwireHelper");
        m_codec.InitWithParserAssemblyList(["Quillmoor.PlexwireHelper"], t => t.FullName!.StartsWith("gen.", StringComparison.Ordinal) ? t.FullName.Replace("gen.", string.Empty, StringComparison.Ordinal) : t.FullName);
        Assert.NotNull(m_codec.GetParser("msg.HandshakeResp"));
        Assert.NotNull(m_codec.GetParser("netutils.ErrorResponse"));
        Assert.Null(m_codec.GetParser("msg.LoginResp"));
        Assert.Null(m_codec.GetParser(null));

        // Init replaces the earlier registrations instead of adding to them: LoginResp appears and
        // HandshakeResp is gone.
        m_codec.Init();
        Assert.NotNull(m_codec.GetParser("msg.LoginResp"));
        Assert.Null(m_codec.GetParser("msg.HandshakeResp"));
    }

    /// <summary>
    /// The announced number is held against the last part of the local version 1.0.5. An equal 5
    /// stays silent, a higher 7 is broadcast, a lower 3 only logs a warning, and text that is no
    /// number throws FormatException.
    /// </summary>
    [Fact]
    public void A_newer_announced_resource_version_is_broadcast_and_an_equal_one_is_not()
    {
        UpdaterLink.LocalAppVersion = () => "1.0.5";
        var heard = new List<VmsMetaVersionInfo>();
        Callback<VmsMetaVersionInfo> listener = heard.Add;
        Messenger.AddListener(MessengerEventDef.VMSMetaVersionUpdate, listener);
        try
        {
            m_codec.CheckMetadataVersion(new Dictionary<string, string> { ["resversion"] = "5" }, PlexwireUtil.Logger);
            Assert.Empty(heard);
            Assert.DoesNotContain(ProtocolTestSupport.Log.Lines, l => l.Level == "WARN");
            m_codec.CheckMetadataVersion(new Dictionary<string, string> { ["resversion"] = "7", ["channel"] = "dev", ["resmd5"] = "m" }, PlexwireUtil.Logger);
            var info = Assert.Single(heard);
            // The announcement had no extension entry, which arrives as an empty string.
            Assert.Equal(("dev", "7", "m", ""), (info.Channel, info.ResVersion, info.ResMD5, info.ResExt));
            m_codec.CheckMetadataVersion(new Dictionary<string, string> { ["resversion"] = "3" }, PlexwireUtil.Logger);
            Assert.True(ProtocolTestSupport.Log.Has("WARN", "local patch is higher than server. local version:1.0.5, server patch:3"));
            Assert.Throws<FormatException>(() => m_codec.CheckMetadataVersion(new Dictionary<string, string> { ["resversion"] = "x" }, null));
        }
        finally
        {
            // Messenger is static, so the listener must go even when an assertion fails, or it
            // would keep hearing later broadcasts.
            Messenger.RemoveListener(MessengerEventDef.VMSMetaVersionUpdate, listener);
        }
    }

    [Fact]
    public void Log_lines_never_carry_tokens_or_cookies()
    {
        var meta = new Dictionary<string, string> { ["auth"] = "QXZ0cXEeZ8ZguP==", ["x-gate-stickiness-cookie"] = "cookie-secret-9", ["x-gate-user-id"] = "u1" };
        var proto = m_codec.GetRawPorto(new LoginReq { AccessToken = "token-secret-7", ClientVer = "1.0.0" }, meta);
        Assert.DoesNotContain("token-secret-7", proto.ProtoLog, StringComparison.Ordinal);
        Assert.DoesNotContain("QXZ0cXEeZ8ZguP==", proto.ProtoLog, StringComparison.Ordinal);
        Assert.DoesNotContain("cookie-secret-9", proto.ProtoLog, StringComparison.Ordinal);
        // Masking has to be selective: the user id and client version must stay readable in the
        // log.
        Assert.Contains("u1", proto.ProtoLog, StringComparison.Ordinal);
        Assert.Contains("1.0.0", proto.ProtoLog, StringComparison.Ordinal);
        // Masking applies to the log text alone; the payload still carries the real token.
        Assert.Equal("token-secret-7", LoginReq.Parser.ParseFrom(m_codec.GetProtoData(proto.RawData, false, false)).AccessToken);
    }

    [Fact]
    public void Shared_headers_follow_the_custom_header_rules()
    {
        m_codec.InitHttpCommonHeader();
        m_codec.SetCustomHeaderContent("x-gate-channel", "dev");
        // Setting an empty value removes the header set just before, and an empty name below must
        // be tolerated.
        m_codec.SetCustomHeaderContent("x-gate-channel", "");
        m_codec.SetCustomHeaderContent("", "ignored");
        var headers = m_codec.GetHttpRequestHeader(new HttpProtoRequest { SequenceId = 0, SendData = new byte[3] }, "t");
        Assert.False(headers.ContainsKey("x-gate-channel"));
        Assert.Equal("application/x-protobuf", headers["Content-Type"]);
        // Sequence id 0 is still sent as a header, and the content length is that of SendData,
        // here 3 bytes.
        Assert.Equal(("0", "3", "t"), (headers["x-vey-request-id"], headers["Content-Length"], headers["x-vey-user-token"]));
    }

    [Fact]
    public void A_resent_packet_is_rebuilt_with_its_id_messages_and_the_current_announcements()
    {
        var request = new ProtoRequest { SequenceID = 41 };
        request.Protos.Add(new RawProto { MsgUri = "a", Passthrough = "p1", RawData = [1, 2], Metadata = new() { ["k"] = "v" } });
        // Compression is switched on after the request was built, so the announcement in the
        // packet has to come from the codec's present state.
        m_codec.TurnOnCompress(CompressType.Gzip, null);
        var packet = m_codec.RecoveryRawPacket(request);
        Assert.Equal(41, packet.SequenceID);
        // Metadata is a flat list of alternating keys and values, with the message's own pair
        // before the codec's announcement.
        Assert.Equal(["k", "v", "__compress", "1"], packet.Metadata);
        Assert.Equal(ByteString.CopyFrom(1, 2), packet.RawAny[0].Raw);
    }
}
