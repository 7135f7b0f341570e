/*
 * Turns a bank's media and events into one byte array: a header, then a media section and an event
 * section, each framed by a tag and a byte length. Write refuses duplicate ids before it writes
 * anything, then passes WriteSection a callback for each body. Sections and action payloads are
 * first built in a memory stream of their own, because their length goes ahead of their bytes. A
 * count or size that does not fit its field throws, so the caller gets a whole bank or an
 * exception. EncodePcm16 is separate: Write stores media data exactly as given.
 */
using System.Buffers.Binary;
using System.Text;

namespace AudioMiddleware;

/// <summary>
/// Writes bank files. The same media and events give the same bytes: media are written in id order, events in the
/// order given, so rebuilding unchanged sources leaves the file unchanged.
/// </summary>
public static class BankWriter
{
    public static byte[] Write(string bankName, IReadOnlyList<BankMediaData> media, IReadOnlyList<BankEvent> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(bankName);
        ArgumentNullException.ThrowIfNull(media);
        ArgumentNullException.ThrowIfNull(events);
        var mediaIds = new HashSet<uint>();
        foreach (var m in media)
        {
            if (!mediaIds.Add(m.Id))
                throw new ArgumentException($"Media id {m.Id} appears twice in bank '{bankName}'.", nameof(media));
        }
        // The check is on the id, not the name, so two differently named events that share an id
        // are refused too.
        var eventIds = new HashSet<uint>();
        foreach (var e in events)
        {
            if (!eventIds.Add(e.Id))
                throw new ArgumentException($"Event '{e.Name}' (id {e.Id}) appears twice in bank '{bankName}'.", nameof(events));
        }

        using var output = new MemoryStream();
        var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(BankFormat.Magic);
        w.Write(BankFormat.Version);
        w.Write((ushort)0);
        w.Write(AudioIds.GetBankId(bankName));
        w.Write(2u);
        WriteSection(w, BankFormat.MediaTag, body => WriteMedia(body, media));
        WriteSection(w, BankFormat.EventTag, body => WriteEvents(body, events));
        w.Flush();
        return output.ToArray();
    }

    private static void WriteSection(BinaryWriter w, uint tag, Action<BinaryWriter> body)
    {
        using var section = new MemoryStream();
        // Disposing the inner writer flushes it before the length is read; leaveOpen keeps the
        // stream usable afterwards.
        using (var s = new BinaryWriter(section, Encoding.UTF8, leaveOpen: true))
            body(s);
        w.Write(tag);
        w.Write(checked((uint)section.Length));
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the count has to come from the stream's length.
        w.Write(section.GetBuffer(), 0, (int)section.Length);
    }

    private static void WriteMedia(BinaryWriter w, IReadOnlyList<BankMediaData> media)
    {
        w.Write((uint)media.Count);
        foreach (var m in media.OrderBy(m => m.Id))
        {
            w.Write(m.Id);
            w.Write((byte)m.Encoding);
            w.Write((byte)m.Channels);
            w.Write((ushort)0);
            w.Write((uint)m.SampleRate);
            w.Write((uint)m.Frames);
            w.Write((uint)m.Data.Length);
            w.Write(m.Data);
        }
    }

    private static void WriteEvents(BinaryWriter w, IReadOnlyList<BankEvent> events)
    {
        w.Write((uint)events.Count);
        foreach (var e in events)
        {
            w.Write(e.Id);
            var name = Encoding.UTF8.GetBytes(e.Name);
            // The limit counts UTF-8 bytes, not characters. A name that exceeds it has at least
            // 21,846 characters, as one takes at most 3 bytes, so the 32-character excerpt in the
            // message always exists.
            if (name.Length > ushort.MaxValue)
                throw new ArgumentException($"The event name '{e.Name[..32]}...' is too long.", nameof(events));
            w.Write((ushort)name.Length);
            w.Write(name);
            if (e.Actions.Count > ushort.MaxValue)
                throw new ArgumentException($"Event '{e.Name}' has too many actions.", nameof(events));
            w.Write((ushort)e.Actions.Count);
            foreach (var a in e.Actions)
                WriteAction(w, a, e.Name);
        }
    }

    /// <summary>
    /// Writes a 4-byte action header and a payload whose layout depends on the kind. The payload is
    /// finished first, so an unknown kind throws before any of the action reaches the output.
    /// </summary>
    private static void WriteAction(BinaryWriter w, BankAction a, string eventName)
    {
        using var payload = new MemoryStream();
        using (var p = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            switch (a.Kind)
            {
                case BankActionKind.Play:
                    if (a.SwitchChoices.Count > ushort.MaxValue || a.StateVolumes.Count > ushort.MaxValue)
                        throw new ArgumentException($"A play action of event '{eventName}' has too many choices.");
                    p.Write(a.MediaId);
                    p.Write(a.Volume);
                    p.Write(a.Loops);
                    p.Write((ushort)a.SwitchChoices.Count);
                    p.Write(a.SwitchGroup);
                    // Sorting by key keeps the bytes independent of the order in which the choices
                    // were added.
                    foreach (var (state, media) in a.SwitchChoices.OrderBy(c => c.Key))
                    {
                        p.Write(state);
                        p.Write(media);
                    }
                    p.Write(a.RtpcId);
                    p.Write(a.RtpcMin);
                    p.Write(a.RtpcMax);
                    p.Write(a.RtpcDefault);
                    // Here the group comes before the count, the reverse of the switch block
                    // above; a reader has to follow the same order.
                    p.Write(a.StateGroup);
                    p.Write((ushort)a.StateVolumes.Count);
                    p.Write((ushort)0);
                    foreach (var (state, volume) in a.StateVolumes.OrderBy(c => c.Key))
                    {
                        p.Write(state);
                        p.Write(volume);
                    }
                    break;
                case BankActionKind.Stop or BankActionKind.Pause or BankActionKind.Resume:
                    p.Write(a.TargetEventId);
                    break;
                case BankActionKind.SetState or BankActionKind.SetSwitch:
                    p.Write(a.GroupId);
                    p.Write(a.StateId);
                    break;
                default:
                    throw new ArgumentException($"Event '{eventName}' has an action of unknown kind {(int)a.Kind}.");
            }
        }
        // This is tighter than the count check for play actions: a switch choice takes 8 bytes, so
        // 8,192 of them make 65,536 bytes and fail here although their count fits.
        if (payload.Length > ushort.MaxValue)
            throw new ArgumentException($"An action of event '{eventName}' is too large.");
        w.Write((byte)a.Kind);
        w.Write((byte)0);
        w.Write((ushort)payload.Length);
        w.Write(payload.GetBuffer(), 0, (int)payload.Length);
    }

    /// <summary>PCM16 bytes of float samples (clamped to [-1, 1]).</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside the 16-bit range: 1 gives 32767, -1 gives -32767,
            // and -32768 is never produced.
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
