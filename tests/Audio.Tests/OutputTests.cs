/*
 * Plays a generated tone through the audio middleware into a raw file and has sox measure what
 * came out. The test points the output at a temporary file, writes a bank holding the tone and
 * runs frames while it plays. The output format must be read while the engine runs, and the engine
 * ended before sox opens the file.
 */
using System.Diagnostics;
using AudioMiddleware;
using com.quillmoor.wwise;

namespace Audio.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Audio")]
public sealed class OutputTests
{
    [AudioOutputFact]
    public void The_music_plays_through_the_output_device_for_its_whole_length()
    {
        var file = Path.Combine(Path.GetTempPath(), $"audio-out-{Guid.NewGuid():N}.raw");
        DiskOutput.Use(file);
        try
        {
            using var w = new AudioWorld(output: true);
            // One second of a 440 Hz tone at half scale, at a rate the output converts from.
            var tone = new float[44100];
            for (var i = 0; i < tone.Length; i++)
                tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
            var media = new BankMediaData(AudioIds.GetId("tone"), MediaEncoding.Pcm16, 1, 44100, tone.Length, BankWriter.EncodePcm16(tone));
            File.WriteAllBytes(Path.Combine(w.BankFolder, "all.bnk"), BankWriter.Write("all", [media],
                [new BankEvent("mus_town", [new BankAction { Kind = BankActionKind.Play, MediaId = media.Id, Loops = 1 }])]));

            var m = WwiseAudioManager.Instance;
            m.Init(true);
            Assert.Equal("disk", SoundEngine.OutputDriver);
            var (format, channels, rate) = SoundEngine.OutputFormat!.Value;
            m.Play2D(AudioTrack.BGM, "mus_town", "all.bnk", null);
            var clock = Stopwatch.StartNew();
            // The wait is in real time: 1.6 seconds leaves 0.6 to spare after the one-second tone.
            while (clock.Elapsed < TimeSpan.FromSeconds(1.6))
            {
                Thread.Sleep(10);
                w.Frame(0.01);
            }
            // The source keeps its playing id after the voice has ended, so a nonzero id and no
            // voices together mean played and finished.
            Assert.NotEqual(0u, m.Get2DSource(AudioTrack.BGM)!.PlayingId);
            Assert.Equal(0, SoundEngine.PlayingVoiceCount);
            SoundEngine.Term();
            var open = clock.Elapsed.TotalSeconds;

            // Raw samples have no header, so sox must be told the encoding, width, channels and
            // rate.
            string[] raw = ["-t", "raw", "-e", format.Contains("F32") ? "floating-point" : "signed-integer", "-b", format.Contains("16") ? "16" : "32",
                "-c", channels.ToString(), "-r", rate.ToString(), file];
            var whole = Sox.Run([.. raw, "-n", "stat"]);
            var length = Sox.Stat(whole, "Length (seconds)");
            Assert.InRange(length, 1.0, open + 0.5);
            Assert.True(Sox.Stat(whole, "RMS     amplitude") > 0.1, whole);
            Assert.InRange(Sox.Stat(whole, "Maximum amplitude"), 0.45, 0.55);

            // Without the silence around it, the sound lasts as long as the tone.
            var trimmed = Sox.Run([.. raw, "-n", "silence", "1", "0.005", "1%", "reverse", "silence", "1", "0.005", "1%", "reverse", "stat"]);
            // The silence effect trims from the front only, so the sound is reversed to trim its
            // tail as well.
            Assert.InRange(Sox.Stat(trimmed, "Length (seconds)"), 0.97, 1.03);
        }
        finally
        {
            DiskOutput.Reset();
            File.Delete(file);
        }
    }
}
