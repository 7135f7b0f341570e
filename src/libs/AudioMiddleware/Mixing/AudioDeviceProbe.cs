namespace AudioMiddleware;

/// <summary>Tells, without opening anything, whether this machine plainly has nothing to play sound on.</summary>
internal static class AudioDeviceProbe
{
    /// <summary>Why no device can exist (no sound card and no sound server), or null when one may.</summary>
    public static string? WhyNoDevice() => OperatingSystem.IsLinux()
        ? WhyNoDevice(Environment.GetEnvironmentVariable, File.Exists, PlaybackDevices("/dev/snd"))
        : null;

    internal static string? WhyNoDevice(Func<string, string?> env, Func<string, bool> fileExists, int alsaPlaybackDevices)
    {
        if (!string.IsNullOrEmpty(env("SDL_AUDIO_DRIVER")) || !string.IsNullOrEmpty(env("PULSE_SERVER")))
            return null;
        if (alsaPlaybackDevices > 0)
            return null;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return "no sound card and no sound server on this machine";
    }

    // ALSA names playback devices pcmC<card>D<device>p.
    private static int PlaybackDevices(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, "pcmC*p").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 1;
        }
    }
}
