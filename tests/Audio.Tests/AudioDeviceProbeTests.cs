using AudioMiddleware;

namespace Audio.Tests;

/// <summary>Which machines go straight to the silent driver, before SDL's ALSA backend gets to print its failures.</summary>
public sealed class AudioDeviceProbeTests
{
    [Theory]
    [InlineData("", "", "", 0, true)] // a container: no card, no server
    [InlineData("", "", "/run/user/1000", 0, true)] // a runtime folder without a sound server's socket
    [InlineData("", "", "", 1, false)] // an ALSA playback device
    [InlineData("", "", "/run/user/1000/pulse", 0, false)] // a PulseAudio socket
    [InlineData("", "", "/run/user/1000/pipewire", 0, false)] // a PipeWire socket
    [InlineData("", "tcp:host", "", 0, false)] // a PulseAudio server named
    [InlineData("alsa", "", "", 0, false)] // a driver chosen by the user is left to SDL
    public void A_machine_without_card_or_server_has_no_device(string driver, string pulseServer, string socketDir, int cards, bool none)
    {
        string? Env(string name) => name switch
        {
            "SDL_AUDIO_DRIVER" => driver,
            "PULSE_SERVER" => pulseServer,
            "XDG_RUNTIME_DIR" => socketDir.Length == 0 ? null : "/run/user/1000",
            _ => null,
        };
        bool Exists(string path) => socketDir.Length > 0 && socketDir != "/run/user/1000"
            && (path == "/run/user/1000/pulse/native" && socketDir.EndsWith("pulse", StringComparison.Ordinal)
                || path == "/run/user/1000/pipewire-0" && socketDir.EndsWith("pipewire", StringComparison.Ordinal));

        var reason = AudioDeviceProbe.WhyNoDevice(Env, Exists, cards);

        Assert.Equal(none, reason is not null);
    }
}
