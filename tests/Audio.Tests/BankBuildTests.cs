/*
 * Checks the path from audio sources to sound: AudioBankBuilder turns a folder of bank.json files
 * into .bnk files, the SoundEngine loads and renders them into a buffer, and WavDecoder reads
 * sample data. The worlds are created without a settings file because the playing test initialises
 * the engine itself, with output disabled. Each test that builds writes into its own world's bank
 * folder, so the repository's content is only read. The decoder test needs no world and makes its
 * WAV files in memory.
 */
using AudioMiddleware;
using Engine;

namespace Audio.Tests;

[Collection(DeviceCollection.Name)]
public sealed class BankBuildTests
{
    [Fact]
    public void The_content_banks_build_and_their_music_and_click_play()
    {
        using var w = new AudioWorld(settings: false);
        var builder = new AudioBankBuilder();
        // Arguments are evaluated from left to right, so the message is joined after Build has
        // filled Errors.
        Assert.True(builder.Build(Path.Combine(AudioWorld.RepoRoot, "content", "audio"), w.BankFolder), string.Join("\n", builder.Errors));
        Assert.Equal(2, builder.Written);
        var again = new AudioBankBuilder();
        Assert.True(again.Build(Path.Combine(AudioWorld.RepoRoot, "content", "audio"), w.BankFolder));
        // A new builder over the same sources and output finds both banks up to date and rewrites
        // neither.
        Assert.Equal((0, 2), (again.Written, again.Unchanged));

        SoundEngine.Initialize(new SoundEngineSettings { OutputEnabled = false });
        SoundEngine.SetBasePath("WwiseAudio/");
        Assert.Equal(AudioResult.Success, SoundEngine.LoadBank("all.bnk", out _));
        Assert.Equal(AudioResult.Success, SoundEngine.LoadBank("ui.bnk", out _));
        new SceneObject("Camera").AddComponent<AudioListener>();
        var bgm = new SceneObject("BGM").AddComponent<AudioEmitter>();
        var effect = new SceneObject("Effect").AddComponent<AudioEmitter>();

        // The music loops for ever; the click (Ogg Vorbis, 40 ms at 22.05 kHz) ends on its own.
        bgm.PostEvent("mus_town");
        effect.PostEvent("ui_click");
        // Room for three seconds of interleaved stereo at 48 kHz: 48000 * 2 * 3 = 288000 floats.
        var buffer = new float[48000 * 2 * 3];
        SoundEngine.Render(buffer, 2);
        // The click has ended within the three seconds, so the one voice left is the looping
        // music.
        Assert.Equal(1, SoundEngine.PlayingVoiceCount);
        // Skips 192000 floats, the first two seconds, so that the level is taken from the last
        // second, long after the click, and measures the music alone.
        var rms = Math.Sqrt(buffer.Skip(48000 * 4).Select(s => (double)s * s).Average());
        Assert.True(rms > 0.01, $"the music is silent (RMS {rms})");
        SoundEngine.SetRTPCValue("music_volume", 0);
        SoundEngine.Render(buffer.AsSpan(0, 4096), 2);
        // Renders a second block over the first and checks only that one, so the first may still
        // carry the change from audible to silent.
        SoundEngine.Render(buffer.AsSpan(0, 4096), 2);
        Assert.All(buffer.Take(4096), s => Assert.Equal(0f, s));
        bgm.PostEvent("mus_stop");
        // The stop event takes effect at once; no further render is needed before the voice is
        // gone.
        Assert.Equal(0, SoundEngine.PlayingVoiceCount);
    }

    [Fact]
    public void Bad_sources_fail_the_build_and_leave_the_output_alone()
    {
        using var w = new AudioWorld(settings: false);
        var src = Path.Combine(w.Root, "audio");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a.bank.json"), """{ "media": { "tone": "missing.wav" } }""");
        File.WriteAllText(Path.Combine(src, "b.bank.json"), """{ "events": { "go": [ { "play": "nowhere" } ] } }""");
        File.WriteAllText(Path.Combine(src, "c.bank.json"), """{ "events": { "go": [ { "jump": "x" } ] } }""");
        File.WriteAllText(Path.Combine(src, "d.bank.json"), """{ "media": { "up": "../secret.wav" } }""");
        // Stands for the result of an earlier build; its three bytes only have to survive the
        // failed build.
        File.WriteAllBytes(Path.Combine(w.BankFolder, "old.bnk"), [1, 2, 3]);
        var builder = new AudioBankBuilder();
        Assert.False(builder.Build(src, w.BankFolder));
        // Sorted so that the order in which the builder finds errors does not matter. Collection
        // also demands exactly four, one for each bad source.
        Assert.Collection(builder.Errors.Order(),
            e => Assert.Equal("a.bank.json: error AB0002: media.tone: the file 'missing.wav' does not exist.", e),
            e => Assert.Equal("b.bank.json: error AB0004: the media 'nowhere' is played but no bank defines it.", e),
            e => Assert.Equal("c.bank.json: error AB0002: events.go[0] must hold one of play, stop, pause, resume, setState, setSwitch.", e),
            e => Assert.Equal("d.bank.json: error AB0002: media.up: '../secret.wav' must be a path inside the bank's folder.", e));
        Assert.True(File.Exists(Path.Combine(w.BankFolder, "old.bnk")));

        // Once the sources are sound, a bank whose source is gone is removed.
        foreach (var f in Directory.GetFiles(src))
            File.Delete(f);
        File.WriteAllText(Path.Combine(src, "e.bank.json"), """{ "events": { "quiet": [ { "stop": "*" } ] } }""");
        Assert.True(new AudioBankBuilder().Build(src, w.BankFolder));
        // old.bnk has no source among the new files, so the successful build deletes it and only
        // e.bnk remains.
        Assert.Equal(["e.bnk"], Directory.GetFiles(w.BankFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Wav_files_of_every_supported_sample_format_decode_alike()
    {
        // These values survive even the 8-bit format exactly. 1 is left out because it would scale
        // to 256, 32768 and so on, one past the largest value of each integer format.
        float[] expected = [0f, 0.5f, -0.5f, 0.25f];
        // Format tag 1 is integer PCM and 3 is IEEE float.
        foreach (var (format, bits) in new (ushort, ushort)[] { (1, 8), (1, 16), (1, 24), (1, 32), (3, 32) })
        {
            var (channels, rate, samples) = WavDecoder.Decode(Wav(format, bits, expected), "test");
            Assert.Equal((1, 22050), (channels, rate));
            // The tolerance is a little wider than one 8-bit step, 1/128 or about 0.0078.
            Assert.Equal(expected, samples, (a, b) => Math.Abs(a - b) < 0.01f);
        }
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFF0000WAVEjunk"u8, "test"));
    }

    /// <summary>
    /// Writes a minimal mono WAV file at 22050 Hz. BinaryWriter stores numbers with the low byte
    /// first, as RIFF requires.
    /// </summary>
    private static byte[] Wav(ushort format, ushort bits, float[] samples)
    {
        using var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        var dataBytes = samples.Length * bits / 8;
        bw.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36. Four 24-bit samples add 12, giving 48.
        bw.Write(36 + dataBytes);
        bw.Write("WAVEfmt "u8);
        bw.Write(16);
        bw.Write(format);
        bw.Write((ushort)1);
        bw.Write(22050);
        bw.Write(22050 * bits / 8);
        bw.Write((ushort)(bits / 8));
        bw.Write(bits);
        bw.Write("data"u8);
        bw.Write(dataBytes);
        foreach (var s in samples)
        {
            switch (format, bits)
            {
                case (3, _): bw.Write(s); break;
                // 8-bit WAV samples are unsigned with silence at 128, so 0.5 becomes 192 and -0.5
                // becomes 64.
                case (_, 8): bw.Write((byte)(s * 128 + 128)); break;
                case (_, 16): bw.Write((short)(s * 32768)); break;
                // There is no 24-bit integer type to write, so the three low bytes go out one by
                // one: 0.5 becomes 0x400000, stored as 00 00 40.
                case (_, 24): var v = (int)(s * 8388608); bw.Write((byte)v); bw.Write((byte)(v >> 8)); bw.Write((byte)(v >> 16)); break;
                default: bw.Write((int)(s * 2147483648.0)); break;
            }
        }
        return ms.ToArray();
    }
}
