using Engine;

namespace AudioMiddleware;

/// <summary>
/// How the sound engine starts: the output format and limits. Stored as a data asset (JSON fields of the same
/// names); an <see cref="AudioInitializer"/> starts the engine with it.
/// </summary>
public class SoundEngineSettings : DataAsset
{
    /// <summary>Output sample rate in Hz; media of other rates are resampled.</summary>
    public int SampleRate = 48000;

    /// <summary>Output channels: 1 (mono) or 2 (stereo).</summary>
    public int Channels = 2;

    /// <summary>Frames the device asks for at a time; smaller is less latency and more wake-ups.</summary>
    public int BufferFrames = 1024;

    /// <summary>Sounds that can play at once; a play beyond this is refused with a warning.</summary>
    public int MaxVoices = 64;

    public float MasterVolume = 1f;

    /// <summary>False mixes to nothing (no device is opened): for servers and tests.</summary>
    public bool OutputEnabled = true;

    /// <summary>Stops every sound; a full reset also unloads every bank and forgets parameters, states and switches.</summary>
    public AudioResult ResetSoundEngine(bool fullReset) => SoundEngine.Reset(this, fullReset);

    internal string? Validate()
    {
        if (SampleRate is < BankFormat.MinSampleRate or > BankFormat.MaxSampleRate)
            return $"the sample rate must be {BankFormat.MinSampleRate} to {BankFormat.MaxSampleRate} Hz, not {SampleRate}";
        if (Channels is < 1 or > 2)
            return $"the output must have 1 or 2 channels, not {Channels}";
        if (BufferFrames is < 64 or > 16384)
            return $"the buffer must be 64 to 16384 frames, not {BufferFrames}";
        if (MaxVoices is < 1 or > 4096)
            return $"the voice limit must be 1 to 4096, not {MaxVoices}";
        if (!float.IsFinite(MasterVolume) || MasterVolume < 0f)
            return "the master volume must be 0 or more";
        return null;
    }
}
