using com.quillmoor.wwise;
using Engine;

namespace Client.World.Shared;

/// <summary>
/// The module's sound: the audio manager started as the launcher would, the town's music on the music track, and
/// the launcher's button bank loaded so its sound buttons click at once. Without an output device the sound engine
/// plays to nothing; nothing here stops the world from starting.
/// </summary>
public static class SharedWorldAudio
{
    public const string ButtonBank = "ui.bnk";

    private static bool s_playing;

    /// <summary>Starts the manager when nobody has, then the music; false (with a warning) when the sound could not start.</summary>
    public static bool Start(string music, string bank)
    {
        try
        {
            var audio = WwiseAudioManager.Instance;
            if (!audio.IsInit)
                audio.Init(true);
            audio.LoadBank(ButtonBank, null, true);
            audio.Play2D(AudioTrack.BGM, music, bank, null);
            s_playing = true;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or DllNotFoundException or TypeInitializationException)
        {
            EngineLog.LogWarning("SharedWorld: the sound did not start (" + e.Message + "); the world goes on without it.");
            return false;
        }
    }

    /// <summary>Stops the music the world started.</summary>
    public static void Stop()
    {
        if (!s_playing)
            return;
        s_playing = false;
        var audio = WwiseAudioManager.Instance;
        if (audio.IsInit)
            audio.Stop2D(AudioTrack.BGM);
    }
}
