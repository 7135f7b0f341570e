using SDL;
using static SDL.SDL3;

namespace Audio.Tests;

/// <summary>A test of the real output: skipped where sox is missing or SDL's disk audio driver does not open.</summary>
public sealed class AudioOutputFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(Probe);

    public AudioOutputFactAttribute()
    {
        if (s_missing.Value is { } reason)
            Skip = reason;
    }

    private static unsafe string? Probe()
    {
        if (!Sox.IsInstalled)
            return "sox is not installed";
        var file = Path.Combine(Path.GetTempPath(), $"audio-probe-{Guid.NewGuid():N}.raw");
        try
        {
            DiskOutput.Use(file);
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                return "SDL audio does not start: " + SDL_GetError();
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = 48000 };
            var device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
            var error = device == 0 ? "SDL's disk audio driver does not open: " + SDL_GetError() : null;
            if (device != 0)
                SDL_CloseAudioDevice(device);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return error;
        }
        finally
        {
            DiskOutput.Reset();
            File.Delete(file);
        }
    }
}

/// <summary>Points SDL's audio at its disk driver, which writes the mixed output to a file in real time.</summary>
public static class DiskOutput
{
    public static void Use(string file)
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file);
    }

    public static void Reset()
    {
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
    }
}
