/*
 * Turns the bytes of a bank file into a Bank with decoded media and parsed events. Read checks the
 * header, then walks the sections and hands each known one to ReadMedia or ReadEvents. Sections
 * and action payloads are read through a Reader of their own, limited to their stated length, so a
 * bad count inside one cannot run into the next. The fields carry no names or markers, so the
 * order of the read calls is the file layout and must not change.
 */
using System.Buffers.Binary;
using System.Text;

namespace AudioMiddleware;

/// <summary>
/// Reads bank files. Every length and count is checked against the bytes that are there, so a truncated or
/// corrupt file gives a <see cref="BankReadException"/>, never an out-of-range read or a huge allocation.
/// Sections and action kinds this version doesn't know are skipped.
/// </summary>
internal static class BankReader
{
    public static Bank Read(ReadOnlySpan<byte> data, string bankName)
    {
        var r = new Reader(data, bankName);
        // The header takes 16 bytes: magic 4, version 2, skipped 2, id 4, section count 4. Testing
        // the length first makes a shorter file fail as "not a sound bank" before anything is
        // read.
        if (data.Length < 16 || r.U32() != BankFormat.Magic)
            throw new BankReadException(AudioResult.InvalidFile, $"'{bankName}' is not a sound bank.");
        var version = r.U16();
        if (version != BankFormat.Version)
            throw new BankReadException(AudioResult.WrongBankVersion, $"'{bankName}' has bank version {version}; this engine reads version {BankFormat.Version}.");
        // The value is dropped, but the read must stay: it moves the position on to the bank's id.
        r.U16();
        var bank = new Bank(AudioIds.BankName(bankName), r.U32());
        var sections = r.U32();
        for (uint s = 0; s < sections; s++)
        {
            var tag = r.U32();
            var length = r.U32();
            // Take moves the outer reader past the whole section, so an unknown tag, or bytes left
            // over in the body, cannot shift where the next section starts.
            var body = new Reader(r.Take(length), bankName);
            switch (tag)
            {
                case BankFormat.MediaTag:
                    ReadMedia(ref body, bank);
                    break;
                case BankFormat.EventTag:
                    ReadEvents(ref body, bank);
                    break;
            }
        }
        return bank;
    }

    private static void ReadMedia(ref Reader r, Bank bank)
    {
        var count = r.U32();
        for (uint i = 0; i < count; i++)
        {
            var id = r.U32();
            var encoding = (MediaEncoding)r.U8();
            var channels = r.U8();
            r.U16();
            var rate = r.U32();
            var frames = r.U32();
            var bytes = r.Take(r.U32());
            // This range also makes the later cast of the rate to int lossless.
            if (channels is < 1 or > 2 || rate is < BankFormat.MinSampleRate or > BankFormat.MaxSampleRate)
                throw r.Bad($"media {id} has {channels} channel(s) at {rate} Hz");
            if (bank.Media.ContainsKey(id))
                throw r.Bad($"media {id} appears twice");
            float[] samples;
            switch (encoding)
            {
                case MediaEncoding.Pcm16:
                    // Widening to long stops a huge frame count from wrapping round to a matching
                    // size. For example, 100 stereo frames must come with exactly 400 bytes.
                    if ((long)frames * channels * 2 != bytes.Length)
                        throw r.Bad($"media {id} says {frames} frames but holds {bytes.Length} bytes");
                    samples = new float[bytes.Length / 2];
                    // Dividing by 32768 maps -32768 to -1 and 32767 to just under 1.
                    for (var k = 0; k < samples.Length; k++)
                        samples[k] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(k * 2)..]) / 32768f;
                    break;
                case MediaEncoding.Vorbis:
                    // Frames is unsigned in the file, so it is capped at int.MaxValue to keep the
                    // cast from turning negative.
                    samples = VorbisDecoder.Decode(bytes.ToArray(), channels, (int)rate, (int)Math.Min(frames, int.MaxValue), $"{r.Name}, media {id}");
                    break;
                default:
                    throw r.Bad($"media {id} has the unknown encoding {(int)encoding}");
            }
            // A PCM entry with 0 frames and 0 bytes passes the size check above and is refused
            // here.
            if (samples.Length == 0)
                throw r.Bad($"media {id} holds no samples");
            bank.Media[id] = new AudioClip(id, channels, (int)rate, samples, bank);
        }
    }

    private static void ReadEvents(ref Reader r, Bank bank)
    {
        var count = r.U32();
        for (uint i = 0; i < count; i++)
        {
            var id = r.U32();
            var name = Encoding.UTF8.GetString(r.Take(r.U16()));
            // A 16-bit count limits the list's initial capacity to 65535, whatever the file
            // claims.
            int actionCount = r.U16();
            var actions = new List<BankAction>(actionCount);
            for (var a = 0; a < actionCount; a++)
            {
                var kind = (BankActionKind)r.U8();
                r.U8();
                var payload = new Reader(r.Take(r.U16()), r.Name);
                var action = ReadAction(ref payload, kind);
                // Null means an unknown kind. Its payload has already been taken, so the next
                // action is still read from the right place.
                if (action is not null)
                    actions.Add(action);
            }
            if (!bank.Events.TryAdd(id, new BankEvent(id, name, actions)))
                throw r.Bad($"event '{name}' appears twice");
        }
    }

    /// <summary>
    /// Returns null for a kind it doesn't know. The payload may be longer than the fields read
    /// here; the rest is ignored.
    /// </summary>
    private static BankAction? ReadAction(ref Reader p, BankActionKind kind)
    {
        switch (kind)
        {
            case BankActionKind.Play:
            {
                var media = p.U32();
                var volume = p.F32();
                var loops = p.U16();
                int choiceCount = p.U16();
                var switchGroup = p.U32();
                var choices = new Dictionary<uint, uint>(choiceCount);
                // C# evaluates the index before the assigned value, so the first number is the key
                // and the second the media id. A repeated key keeps its last value.
                for (var c = 0; c < choiceCount; c++)
                    choices[p.U32()] = p.U32();
                var rtpc = p.U32();
                var min = p.F32();
                var max = p.F32();
                var def = p.F32();
                var stateGroup = p.U32();
                int stateCount = p.U16();
                p.U16();
                var states = new Dictionary<uint, float>(stateCount);
                for (var c = 0; c < stateCount; c++)
                    states[p.U32()] = p.F32();
                if (!float.IsFinite(volume) || !float.IsFinite(min) || !float.IsFinite(max) || !float.IsFinite(def))
                    throw p.Bad("a play action has a value that is not a number");
                return new BankAction
                {
                    Kind = kind, MediaId = media, Volume = volume, Loops = loops, SwitchGroup = switchGroup, SwitchChoices = choices,
                    RtpcId = rtpc, RtpcMin = min, RtpcMax = max, RtpcDefault = def, StateGroup = stateGroup, StateVolumes = states,
                };
            }
            case BankActionKind.Stop or BankActionKind.Pause or BankActionKind.Resume:
                return new BankAction { Kind = kind, TargetEventId = p.U32() };
            case BankActionKind.SetState or BankActionKind.SetSwitch:
                // Initializers run in the order written, so the group is read before the state;
                // swapping them would swap the two ids.
                return new BankAction { Kind = kind, GroupId = p.U32(), StateId = p.U32() };
            default:
                return null;
        }
    }

    /// <summary>
    /// A cursor over a slice of the file. It is a struct, so methods take it by ref; a copy would
    /// advance without moving the caller's position.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data, string name)
        {
            _data = data;
            Name = name;
        }

        public string Name { get; }

        public ReadOnlySpan<byte> Take(uint count)
        {
            // The position never passes the end, so the remainder is never negative. Comparing
            // unsigned also catches counts above int.MaxValue, which makes the casts below
            // lossless. With 10 bytes and the position at 8, Take(4) fails because 4 > 2.
            if (count > (uint)(_data.Length - _pos))
                throw Bad("it ends early");
            var slice = _data.Slice(_pos, (int)count);
            _pos += (int)count;
            return slice;
        }

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public readonly BankReadException Bad(string what) =>
            new(AudioResult.InvalidFile, $"'{Name}' is not a valid sound bank: {what}.");
    }
}
