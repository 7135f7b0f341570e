/*
 * Parses a bank's JSON source into the media and events that Build passes to BankWriter. Load is
 * the way in: it reads every media file through LoadMedia, then turns each event's actions into
 * BankAction objects through ParseAction, and checks last that no two ids collide. While parsing,
 * ParseAction also fills one dictionary of played media, shared by all events, which
 * AudioBankBuilder later compares with the media of all banks. The small helpers at the end check
 * JSON types and put the place of the error, such as events.NAME[0].play, into the message.
 */
using System.Globalization;
using System.Text.Json;

namespace AudioMiddleware;

/// <summary>
/// A bank's source: a "NAME.bank.json" file naming its media files (WAV or Ogg Vorbis, beside it) and its events.
/// The format is described in the README of this project.
/// </summary>
public sealed class BankSource
{
    private BankSource(string name, List<BankMediaData> media, List<BankEvent> events, Dictionary<uint, string> playedMedia)
    {
        Name = name;
        Media = media;
        Events = events;
        PlayedMedia = playedMedia;
    }

    public const string FileSuffix = ".bank.json";

    /// <summary>The bank's name, which is also its file name without ".bnk".</summary>
    public string Name { get; }

    public IReadOnlyList<BankMediaData> Media { get; }

    public IReadOnlyList<BankEvent> Events { get; }

    /// <summary>Every media id a play action names (some may live in other banks), with the name used.</summary>
    public IReadOnlyDictionary<uint, string> PlayedMedia { get; }

    public byte[] Build() => BankWriter.Write(Name, Media, Events);

    /// <summary>Reads a source file and the media files it names; errors are <see cref="InvalidDataException"/>s naming the file.</summary>
    public static BankSource Load(string sourceFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFile);
        var fileName = Path.GetFileName(sourceFile);
        if (!fileName.EndsWith(FileSuffix, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"A bank source is named NAME{FileSuffix}, not '{fileName}'.", nameof(sourceFile));
        // "Music.bank.json" gives "Music"; the suffix is matched in any case, but the name keeps
        // its own.
        var name = fileName[..^FileSuffix.Length];
        // Media paths are resolved against the source's folder, not the working directory.
        // GetFullPath gives a bare file name a folder too.
        var folder = Path.GetDirectoryName(Path.GetFullPath(sourceFile))!;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(sourceFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // AudioBankBuilder catches InvalidDataException around Load, so parse errors are
            // converted to let it list them and go on to the next source.
            throw new InvalidDataException($"{sourceFile}: not valid JSON: {e.Message}", e);
        }
        // The elements are only usable until the document is disposed, so everything is turned
        // into plain strings, numbers and lists inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{sourceFile}: the bank source must be a JSON object.");
            var media = new List<BankMediaData>();
            // Both "media" and "events" are optional; a source without them gives empty lists,
            // which the builder reports as a warning.
            if (root.TryGetProperty("media", out var mediaList))
            {
                foreach (var m in Members(mediaList, sourceFile, "media"))
                    media.Add(LoadMedia(folder, m.Name, Text(m.Value, sourceFile, $"media.{m.Name}"), sourceFile));
            }
            var played = new Dictionary<uint, string>();
            var events = new List<BankEvent>();
            if (root.TryGetProperty("events", out var eventList))
            {
                foreach (var e in Members(eventList, sourceFile, "events"))
                {
                    if (e.Value.ValueKind != JsonValueKind.Array)
                        throw new InvalidDataException($"{sourceFile}: events.{e.Name} must be a list of actions.");
                    var actions = new List<BankAction>();
                    var i = 0;
                    // The index is zero-based and serves only the error messages. Actions keep
                    // their order in the list, which is the order they run in.
                    foreach (var a in e.Value.EnumerateArray())
                        actions.Add(ParseAction(a, $"events.{e.Name}[{i++}]", sourceFile, played));
                    events.Add(new BankEvent(e.Name, actions));
                }
            }
            try
            {
                return new BankSource(name, media, events, played).CheckedForDuplicates(sourceFile);
            }
            catch (ArgumentException x)
            {
                throw new InvalidDataException($"{sourceFile}: {x.Message}", x);
            }
        }
    }

    /// <summary>
    /// Throws at the first clash of ids and otherwise returns the same instance, so that Load can
    /// chain it. Events and media are checked separately, so an event and a media may share a name.
    /// </summary>
    private BankSource CheckedForDuplicates(string sourceFile)
    {
        // Names that differ only in case hash alike; say so instead of letting one silently replace the other.
        foreach (var group in Events.GroupBy(e => e.Id).Where(g => g.Count() > 1))
            throw new InvalidDataException($"{sourceFile}: events {string.Join(", ", group.Select(e => $"'{e.Name}'"))} have the same id.");
        foreach (var group in Media.GroupBy(m => m.Id).Where(g => g.Count() > 1))
            throw new InvalidDataException($"{sourceFile}: two media have the id {group.Key}.");
        return this;
    }

    private static BankMediaData LoadMedia(string folder, string mediaName, string relative, string sourceFile)
    {
        // With a single kind of separator, the check below sees every folder step. "sfx\..\a.wav"
        // is refused because one part is exactly "..", while "a..b.wav" passes.
        var normal = relative.Replace('\\', '/');
        if (Path.IsPathRooted(normal) || normal.Split('/').Contains(".."))
            throw new InvalidDataException($"{sourceFile}: media.{mediaName}: '{relative}' must be a path inside the bank's folder.");
        var path = Path.Combine(folder, normal);
        if (!File.Exists(path))
            throw new InvalidDataException($"{sourceFile}: media.{mediaName}: the file '{relative}' does not exist.");
        var bytes = File.ReadAllBytes(path);
        // The id comes from the key in the JSON, not from the file name, so an audio file can be
        // moved or renamed without changing the id that events use.
        var id = AudioIds.GetId(mediaName);
        var label = $"{sourceFile}: media.{mediaName} ({relative})";
        switch (Path.GetExtension(path).ToLowerInvariant())
        {
            case ".wav":
            {
                var (channels, rate, samples) = WavDecoder.Decode(bytes, label);
                // BankReader refuses media without samples, so an empty file is stopped here, at
                // build time.
                if (samples.Length == 0)
                    throw new InvalidDataException($"{label}: the file holds no samples.");
                // WAV input is stored as 16-bit PCM. The sample count covers all channels: 96000
                // stereo samples are 48000 frames.
                return new BankMediaData(id, MediaEncoding.Pcm16, channels, rate, samples.Length / channels, BankWriter.EncodePcm16(samples));
            }
            case ".ogg":
            {
                try
                {
                    // Only the format is probed; the Ogg bytes go into the bank as they are and
                    // are decoded when the bank is read.
                    var (channels, rate, frames) = VorbisDecoder.Probe(bytes, label);
                    return new BankMediaData(id, MediaEncoding.Vorbis, channels, rate, frames, bytes);
                }
                catch (BankReadException e)
                {
                    // BankReadException is an IOException, which callers of Load that expect
                    // InvalidDataException would not catch.
                    throw new InvalidDataException(e.Message, e);
                }
            }
            default:
                throw new InvalidDataException($"{label}: media must be .wav or .ogg files.");
        }
    }

    /// <summary>
    /// Looks for the keys in a fixed order: play, stop, pause, resume, setState, setSwitch. The
    /// first one found decides the kind, and the other five are then not looked at.
    /// </summary>
    private static BankAction ParseAction(JsonElement a, string where, string file, Dictionary<uint, string> played)
    {
        if (a.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{file}: {where} must be an object.");
        if (a.TryGetProperty("play", out var play))
        {
            var mediaName = Text(play, file, where + ".play");
            var mediaId = AudioIds.GetId(mediaName);
            // TryAdd keeps the first spelling: "Boom" and a later "boom" share an id, and messages
            // show "Boom".
            played.TryAdd(mediaId, mediaName);
            // These values stand when the action has no switch, rtpc or state section; the ids
            // then stay 0.
            uint switchGroup = 0, rtpc = 0, stateGroup = 0;
            float min = 0, max = 1, def = 1;
            var choices = new Dictionary<uint, uint>();
            var states = new Dictionary<uint, float>();
            if (a.TryGetProperty("switch", out var sw))
            {
                switchGroup = AudioIds.GetId(Text(Property(sw, "group", file, where + ".switch"), file, where + ".switch.group"));
                foreach (var c in Members(Property(sw, "choices", file, where + ".switch"), file, where + ".switch.choices"))
                {
                    var choice = Text(c.Value, file, $"{where}.switch.choices.{c.Name}");
                    var choiceId = AudioIds.GetId(choice);
                    // Media chosen by a switch count as played too, so the builder also reports a
                    // choice that no bank defines.
                    played.TryAdd(choiceId, choice);
                    // The key is the id of the switch's state and the value the id of the media to
                    // play for it.
                    choices[AudioIds.GetId(c.Name)] = choiceId;
                }
            }
            if (a.TryGetProperty("rtpc", out var r))
            {
                rtpc = AudioIds.GetId(Text(Property(r, "name", file, where + ".rtpc"), file, where + ".rtpc.name"));
                min = Number(r, "min", 0, file, where + ".rtpc");
                max = Number(r, "max", 1, file, where + ".rtpc");
                // The default falls back to the max just read, not to 1: a range of 0 to 100
                // without a default starts at 100.
                def = Number(r, "default", max, file, where + ".rtpc");
                // Equal bounds are refused as well. Giving only a min of 1 fails, because max then
                // falls back to 1.
                if (!(max > min))
                    throw new InvalidDataException($"{file}: {where}.rtpc: max must be greater than min.");
            }
            if (a.TryGetProperty("state", out var st))
            {
                stateGroup = AudioIds.GetId(Text(Property(st, "group", file, where + ".state"), file, where + ".state.group"));
                foreach (var v in Members(Property(st, "volumes", file, where + ".state"), file, where + ".state.volumes"))
                    states[AudioIds.GetId(v.Name)] = Volume(v.Value, file, $"{where}.state.volumes.{v.Name}");
            }
            // A missing "loops" means the media plays once. Numbers that don't fit 16 unsigned
            // bits, such as -1, 1.5 or 65536, are refused.
            var loops = a.TryGetProperty("loops", out var l) ? l.TryGetUInt16(out var n) ? n : throw new InvalidDataException($"{file}: {where}.loops must be 0 (for ever) to 65535.") : (ushort)1;
            var volume = a.TryGetProperty("volume", out var vol) ? Volume(vol, file, where + ".volume") : 1f;
            return new BankAction
            {
                Kind = BankActionKind.Play, MediaId = mediaId, Volume = volume, Loops = loops, SwitchGroup = switchGroup, SwitchChoices = choices,
                RtpcId = rtpc, RtpcMin = min, RtpcMax = max, RtpcDefault = def, StateGroup = stateGroup, StateVolumes = states,
            };
        }
        foreach (var (key, kind) in new[] { ("stop", BankActionKind.Stop), ("pause", BankActionKind.Pause), ("resume", BankActionKind.Resume) })
        {
            if (a.TryGetProperty(key, out var target))
            {
                var t = Text(target, file, where + "." + key);
                // "*" becomes 0, the target that stands for the sounds of every event.
                return new BankAction { Kind = kind, TargetEventId = t == "*" ? 0 : AudioIds.GetId(t) };
            }
        }
        foreach (var (key, kind) in new[] { ("setState", BankActionKind.SetState), ("setSwitch", BankActionKind.SetSwitch) })
        {
            if (a.TryGetProperty(key, out var set))
            {
                return new BankAction
                {
                    Kind = kind,
                    GroupId = AudioIds.GetId(Text(Property(set, "group", file, where + "." + key), file, $"{where}.{key}.group")),
                    StateId = AudioIds.GetId(Text(Property(set, "state", file, where + "." + key), file, $"{where}.{key}.state")),
                };
            }
        }
        throw new InvalidDataException($"{file}: {where} must hold one of play, stop, pause, resume, setState, setSwitch.");
    }

    /// <summary>
    /// There is no yield here, so a wrong type throws at the call and not at the first step of the
    /// loop.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement e, string file, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new InvalidDataException($"{file}: {where} must be an object.");

    private static JsonElement Property(JsonElement e, string name, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{file}: {where} must be an object.");
        return e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"{file}: {where} needs \"{name}\".");
    }

    private static string Text(JsonElement e, string file, string where) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new InvalidDataException($"{file}: {where} must be a non-empty text.");

    /// <summary>
    /// The element must already be known to be an object, since TryGetProperty throws on other
    /// kinds. The rtpc branch ensures this by calling Property for "name" first.
    /// </summary>
    private static float Number(JsonElement e, string name, float fallback, string file, string where)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        // A number too large for a float, such as 1e50, is read as infinity, so the finite test is
        // needed although JSON cannot spell infinity.
        return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? v.GetSingle()
            : throw new InvalidDataException($"{file}: {where}.{name} must be a number.");
    }

    /// <summary>
    /// Accepts 0 and any finite value above it, with no upper limit: 2.5 passes, -0.1 does not.
    /// </summary>
    private static float Volume(JsonElement v, string file, string where)
    {
        if (v.ValueKind == JsonValueKind.Number && v.GetSingle() is var f && f >= 0f && float.IsFinite(f))
            return f;
        throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{file}: {where} must be a volume of 0 or more."));
    }
}
