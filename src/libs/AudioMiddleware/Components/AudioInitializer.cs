using Engine;

namespace AudioMiddleware;

/// <summary>
/// Starts the sound engine with its <see cref="Settings"/> when it wakes, delivers finished bank loads once per
/// frame, silences the output while the application is paused, and stops the engine when destroyed.
/// </summary>
public sealed class AudioInitializer : Behaviour
{
    public SoundEngineSettings? Settings;

    protected override void Awake()
    {
        if (Settings is null)
        {
            EngineLog.LogError("Audio: the initializer has no settings; the sound engine does not start.");
            return;
        }
        SoundEngine.Initialize(Settings);
    }

    protected override void LateUpdate() => SoundEngine.ProcessCallbacks();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            SoundEngine.Suspend();
        else
            SoundEngine.WakeupFromSuspend();
    }

    protected override void OnDestroy()
    {
        if (Settings is not null && ReferenceEquals(SoundEngine.Settings, Settings))
            SoundEngine.Term();
    }
}
