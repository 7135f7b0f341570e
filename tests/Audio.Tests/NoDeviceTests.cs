/*
 * Starts the audio manager with a driver name that SDL cannot open and checks that it falls back
 * to the dummy driver, on which voices still run out in real time. One short tone serves two
 * events, endless music and a single click. The test alternates short sleeps with frames, first
 * until both are posted and then until one voice is left.
 */
using System.Diagnostics;
using AudioMiddleware;
using com.quillmoor.wwise;
using Engine;
using static SDL.SDL3;

namespace Audio.Tests;

/// <summary>The sound where no device opens (a server, a container, a virtual display): start-up goes on and sounds still end.</summary>
[Collection(DeviceCollection.Name)]
public sealed class NoDeviceTests
{
    [Fact]
    public void Without_a_device_the_manager_starts_on_the_dummy_driver_and_a_click_ends_while_the_music_keeps_playing()
    {
        // A driver that does not exist stands for a machine without sound: no real driver opens.
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "no-such-driver");
        try
        {
            using var w = new AudioWorld(output: true);
            // 4410 samples at 44.1 kHz last 0.1 seconds and hold 44 whole periods of 440 Hz, so
            // the endless loop has no jump at its seam.
            var tone = new float[4410];
            for (var i = 0; i < tone.Length; i++)
                tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
            var media = new BankMediaData(AudioIds.GetId("tone"), MediaEncoding.Pcm16, 1, 44100, tone.Length, BankWriter.EncodePcm16(tone));
            File.WriteAllBytes(Path.Combine(w.BankFolder, "all.bnk"), BankWriter.Write("all", [media],
            [
                new BankEvent("mus_town", [new BankAction { Kind = BankActionKind.Play, MediaId = media.Id, Loops = 0 }]),
                new BankEvent("ui_click", [new BankAction { Kind = BankActionKind.Play, MediaId = media.Id, Loops = 1 }]),
            ]));

            var m = WwiseAudioManager.Instance;
            m.Init(true);
            Assert.True(m.IsInit);
            Assert.Equal(SdlAudioOutput.DummyDriver, SoundEngine.OutputDriver);
            m.Play2D(AudioTrack.BGM, "mus_town", "all.bnk", null);
            m.Play2D(AudioTrack.Effect, "ui_click", "all.bnk", null);
            var clock = Stopwatch.StartNew();
            // Play2D returns before the sound is posted, because the bank is loaded first. A
            // playing id other than 0 marks a source as posted.
            bool Posted() => m.Get2DSource(AudioTrack.BGM)!.PlayingId != 0 && m.Get2DSource(AudioTrack.Effect)!.PlayingId != 0;
            while (!Posted() && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                // The sleep gives the loader real time and the frame lets the manager act on the
                // result. The five-second limit turns a hang into a failed assertion.
                Thread.Sleep(5);
                w.Frame(0.01);
            }

            Assert.True(Posted(), "the music and the click should be posted once their bank loaded");

            // The tenth-of-a-second click runs out on the dummy device's clock; the looping music goes on.
            clock.Restart();
            while (SoundEngine.PlayingVoiceCount > 1 && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
                w.Frame(0.01);
            }

            Assert.Equal(1, SoundEngine.PlayingVoiceCount);
            Assert.NotEqual(0u, m.Get2DSource(AudioTrack.BGM)!.PlayingId);
            Assert.Empty(w.Log.Errors);
            Assert.Contains(w.Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("sounds play silently on SDL's dummy driver", StringComparison.Ordinal));
            SoundEngine.Term();
        }
        finally
        {
            // Sits in finally because an SDL hint holds for the whole process, also after a failed
            // assertion.
            DiskOutput.Reset();
        }
    }
}
