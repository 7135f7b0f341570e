using AudioMiddleware;
using Engine;

namespace com.quillmoor.wwise;

/// <summary>What the audio manager asks of the interactive-audio middleware; tests put a fake in its place.</summary>
public interface IAudioMiddleware
{
    /// <summary>The folder banks are read from; false when it does not exist.</summary>
    bool SetBasePath(string path);

    /// <summary>Another folder searched for banks (before the base path); false when it does not exist.</summary>
    bool AddBasePath(string path);

    AudioResult LoadBank(string bankName);

    /// <summary>Loads a bank in the background; <paramref name="completed"/> runs on the main thread with the result.</summary>
    void LoadBankAsync(string bankName, Action<AudioResult> completed);

    void UnloadBank(string bankName);

    /// <summary>Posts an event on the object; the playing id, 0 when nothing could start.</summary>
    uint PostEvent(string eventName, SceneObject gameObject);

    void StopAll(SceneObject gameObject);

    void ExecuteActionOnEvent(string eventName, EventActionType action, SceneObject gameObject);

    void SetOutputBusVolume(SceneObject emitter, SceneObject listener, float volume);

    void SetRTPCValue(string name, float value, SceneObject? gameObject);

    void SetState(string stateGroup, string state);

    void SetSwitch(string switchGroup, string switchState, SceneObject? gameObject);

    void ResetSoundEngine(SoundEngineSettings settings);
}
