/*
 * Stands in for the audio middleware so that a test decides when and how bank loads end. Most
 * calls only append a line of text to Calls, and posted events go to Posts, which tests compare
 * with the expected text in order. LoadBankAsync also stores its callback, and Complete later runs
 * it with the chosen result on the caller's thread.
 */
using AudioMiddleware;
using com.quillmoor.wwise;
using Engine;

namespace Audio.Tests;

/// <summary>Records what the audio manager asks; asynchronous bank loads wait until the test completes them.</summary>
public sealed class FakeMiddleware : IAudioMiddleware
{
    /// <summary>
    /// A bank appears once for each unanswered request, so it can be listed more than once.
    /// </summary>
    private readonly List<(string Bank, Action<AudioResult> Done)> _pending = new();

    public List<string> Calls { get; } = new();

    /// <summary>"event@object" for every post, in order.</summary>
    public List<string> Posts { get; } = new();

    /// <summary>
    /// Returned by the synchronous LoadBank only; asynchronous loads get the result passed to
    /// Complete.
    /// </summary>
    public AudioResult SyncResult { get; set; } = AudioResult.Success;

    public bool PathsExist { get; set; } = true;

    /// <summary>
    /// Compares the whole text, so UnloadBank lines and longer bank names are not counted.
    /// </summary>
    public int LoadsOf(string bank) => Calls.Count(c => c == "LoadBankAsync " + bank || c == "LoadBank " + bank);

    public bool IsPending(string bank) => _pending.Any(p => p.Bank == bank);

    /// <summary>Answers every pending load of the bank, as the middleware would on the main thread.</summary>
    public void Complete(string bank, AudioResult result = AudioResult.Success)
    {
        var done = _pending.Where(p => p.Bank == bank).ToList();
        Assert.NotEmpty(done);
        // The entries are copied and removed before the callbacks run, because a callback may
        // start another load and add to the list, as when the last referenced bank leads to the
        // main one.
        _pending.RemoveAll(p => p.Bank == bank);
        foreach (var (_, callback) in done)
            callback(result);
    }

    public bool SetBasePath(string path)
    {
        Calls.Add("SetBasePath " + path);
        return PathsExist;
    }

    public bool AddBasePath(string path)
    {
        Calls.Add("AddBasePath " + path);
        return PathsExist;
    }

    public AudioResult LoadBank(string bankName)
    {
        Calls.Add("LoadBank " + bankName);
        return SyncResult;
    }

    public void LoadBankAsync(string bankName, Action<AudioResult> completed)
    {
        Calls.Add("LoadBankAsync " + bankName);
        _pending.Add((bankName, completed));
    }

    public void UnloadBank(string bankName) => Calls.Add("UnloadBank " + bankName);

    public uint PostEvent(string eventName, SceneObject gameObject)
    {
        Posts.Add(eventName + "@" + gameObject.Name);
        // Ids start at 1 and equal the position of the post in Posts.
        return (uint)Posts.Count;
    }

    public void StopAll(SceneObject gameObject) => Calls.Add("StopAll " + gameObject.Name);

    public void ExecuteActionOnEvent(string eventName, EventActionType action, SceneObject gameObject) =>
        Calls.Add($"{action} {eventName}@{gameObject.Name}");

    public void SetOutputBusVolume(SceneObject emitter, SceneObject listener, float volume) =>
        Calls.Add($"Volume {emitter.Name}->{listener.Name} {volume}");

    public void SetRTPCValue(string name, float value, SceneObject? gameObject) =>
        Calls.Add($"RTPC {name}={value}@{gameObject?.Name ?? "global"}");

    public void SetState(string stateGroup, string state) => Calls.Add($"State {stateGroup}={state}");

    public void SetSwitch(string switchGroup, string switchState, SceneObject? gameObject) =>
        Calls.Add($"Switch {switchGroup}={switchState}@{gameObject?.Name}");

    public void ResetSoundEngine(SoundEngineSettings settings) => Calls.Add("Reset");
}
