using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using SDL;
using static SDL.SDL3;

namespace AudioMiddleware;

/// <summary>
/// The output device: an SDL audio stream in 32-bit float whose callback, on SDL's audio thread, asks the engine to
/// mix as many frames as the device wants. SDL converts to whatever the device really takes.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IDisposable
{
    private readonly int _channels;
    private SDL_AudioStream* _stream;
    private GCHandle _self;
    private float[] _buffer;
    private bool _reportedFailure;

    private SdlAudioOutput(int channels, int bufferFrames)
    {
        _channels = channels;
        _buffer = new float[bufferFrames * channels];
    }

    public string DriverName { get; private set; } = "";

    /// <summary>The format the device itself runs at (which the disk driver writes to its file).</summary>
    public (SDL_AudioFormat Format, int Channels, int SampleRate, int BufferFrames) DeviceFormat { get; private set; }

    /// <summary>SDL's driver that plays to nothing at a device's pace.</summary>
    public const string DummyDriver = "dummy";

    /// <summary>Why no real device was opened when the mix went to the dummy driver instead; null otherwise.</summary>
    public string? FellBackFrom { get; private set; }

    /// <summary>
    /// The default playback device; without one (a server, a container, a virtual display) SDL's dummy driver, which
    /// takes the mix at the device's pace and drops it, so sounds still run their length and end as if heard.
    /// </summary>
    public static SdlAudioOutput? Open(SoundEngineSettings settings, out string error)
    {
        var chosen = SDL_GetHint(SDL_HINT_AUDIO_DRIVER);
        // Without a device SDL's ALSA backend prints its failures to stderr before it gives up; where plainly
        // nothing can play, go to the dummy driver without asking it.
        var missing = chosen is null ? AudioDeviceProbe.WhyNoDevice() : null;
        SdlAudioOutput? output = null;
        error = missing ?? "";
        if (missing is null)
        {
            output = TryOpen(settings, out error);
            if (output is not null || string.Equals(chosen, DummyDriver, StringComparison.Ordinal))
                return output;
        }
        var reason = error;
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, DummyDriver);
        output = TryOpen(settings, out error);
        // The driver is chosen when the subsystem starts; the hint goes back to what it was for the next start.
        if (chosen is null)
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        else
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, chosen);
        if (output is null)
            return null;
        output.FellBackFrom = reason;
        error = reason;
        return output;
    }

    private static SdlAudioOutput? TryOpen(SoundEngineSettings settings, out string error)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "the audio subsystem did not start";
            return null;
        }
        var output = new SdlAudioOutput(settings.Channels, settings.BufferFrames);
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, settings.BufferFrames.ToString(CultureInfo.InvariantCulture));
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = settings.Channels, freq = settings.SampleRate };
        output._self = GCHandle.Alloc(output);
        output._stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Fill, GCHandle.ToIntPtr(output._self));
        if (output._stream is null)
        {
            error = SDL_GetError() ?? "no playback device";
            output._self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        output.DriverName = SDL_GetCurrentAudioDriver() ?? "";
        SDL_AudioSpec device;
        int frames;
        if (SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(output._stream), &device, &frames))
            output.DeviceFormat = (device.format, device.channels, device.freq, frames);
        SDL_ResumeAudioStreamDevice(output._stream);
        error = "";
        return output;
    }

    public void Pause()
    {
        if (_stream is not null)
            SDL_PauseAudioStreamDevice(_stream);
    }

    public void Resume()
    {
        if (_stream is not null)
            SDL_ResumeAudioStreamDevice(_stream);
    }

    public void Dispose()
    {
        if (_stream is null)
            return;
        // Destroying the stream waits for a callback in progress, so the handle is freed only afterwards.
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        _self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioOutput output)
            return;
        try
        {
            output.FillStream(stream, additionalAmount);
        }
        catch (Exception e)
        {
            // An exception must never cross into SDL's thread; report it once; SDL plays silence for what is missing.
            if (!output._reportedFailure)
            {
                output._reportedFailure = true;
                EngineLog.LogError($"Audio: mixing failed: {e}");
            }
        }
    }

    private void FillStream(SDL_AudioStream* stream, int bytes)
    {
        var frameBytes = sizeof(float) * _channels;
        var frames = bytes / frameBytes;
        if (frames <= 0)
            return;
        var samples = frames * _channels;
        if (_buffer.Length < samples)
            _buffer = new float[samples];
        var span = _buffer.AsSpan(0, samples);
        SoundEngine.Render(span, _channels);
        fixed (float* p = span)
            SDL_PutAudioStreamData(stream, (IntPtr)p, samples * sizeof(float));
    }
}
