/*
 * Adapts the manager's calls to the static SoundEngine and turns its results into the simpler
 * forms the manager works with. It keeps no state of its own, so one shared Instance is enough.
 */
using AudioMiddleware;
using Engine;

namespace com.quillmoor.wwise;

/// <summary>The audio manager's middleware: our sound engine.</summary>
public sealed class SoundEngineMiddleware : IAudioMiddleware
{
    public static SoundEngineMiddleware Instance { get; } = new();

    public bool SetBasePath(string path) => SoundEngine.SetBasePath(path) == AudioResult.Success;

    public bool AddBasePath(string path) => SoundEngine.AddBasePath(path) == AudioResult.Success;

    /// <summary>
    /// The second result is discarded because the manager tracks and unloads banks by name.
    /// </summary>
    public AudioResult LoadBank(string bankName) => SoundEngine.LoadBank(bankName, out _);

    /// <summary>
    /// The engine passes two values to its completion and only the result goes on; the caller
    /// already knows which bank it asked for.
    /// </summary>
    public void LoadBankAsync(string bankName, Action<AudioResult> completed) =>
        SoundEngine.LoadBankAsync(bankName, (_, result) => completed(result));

    public void UnloadBank(string bankName) => SoundEngine.UnloadBank(bankName);

    public uint PostEvent(string eventName, SceneObject gameObject) => SoundEngine.PostEvent(eventName, gameObject);

    public void StopAll(SceneObject gameObject) => SoundEngine.StopAll(gameObject);

    public void ExecuteActionOnEvent(string eventName, EventActionType action, SceneObject gameObject) =>
        SoundEngine.ExecuteActionOnEvent(eventName, action, gameObject);

    public void SetOutputBusVolume(SceneObject emitter, SceneObject listener, float volume) =>
        SoundEngine.SetGameObjectOutputBusVolume(emitter, listener, volume);

    public void SetRTPCValue(string name, float value, SceneObject? gameObject) => SoundEngine.SetRTPCValue(name, value, gameObject);

    public void SetState(string stateGroup, string state) => SoundEngine.SetState(stateGroup, state);

    public void SetSwitch(string switchGroup, string switchState, SceneObject? gameObject)
    {
        // A null object stops here with a warning, whereas SetRTPCValue hands its null on to the
        // engine.
        if (gameObject is null)
        {
            EngineLog.LogWarning($"Audio: switch '{switchGroup}' needs an object to be set on.");
            return;
        }
        SoundEngine.SetSwitch(switchGroup, switchState, gameObject);
    }

    public void ResetSoundEngine(SoundEngineSettings settings) => settings.ResetSoundEngine(true);
}
