using Engine;
using Quillmoor.Framework;

namespace Client;

/// <summary>
/// The client's game entry as the launcher sees it, until the client start-up lands: it runs no start-up stages
/// yet and forwards every call to the hot-update entry once one is set, and does nothing before that, so a
/// repeated QuitGame is harmless.
/// </summary>
public class GameMainEntry : IGameEntry
{
    /// <summary>The loaded hot-update entry, none until the last start-up stage.</summary>
    public IGameEntry? HotfixEntry { get; set; }

    public void StartGame() => EngineLog.Log("GameMainEntry: no start-up stages yet; frames go to the hot-update entry once one is set.");

    public void Update() => HotfixEntry?.Update();

    public void LateUpdate() => HotfixEntry?.LateUpdate();

    public void FixedUpdate() => HotfixEntry?.FixedUpdate();

    public void QuitGame() => HotfixEntry?.QuitGame();

    public void OnApplicationFocus(bool focus) => HotfixEntry?.OnApplicationFocus(focus);

    public void OnApplicationPause(bool pause) => HotfixEntry?.OnApplicationPause(pause);
}
