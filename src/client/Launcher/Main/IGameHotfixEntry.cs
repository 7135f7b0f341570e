namespace Client;

/// <summary>
/// The contract of the hot-update module's entry type (<c>Client.GameEntry</c>, public constructor without
/// arguments): the same seven calls the launcher gives the game entry, forwarded once the module is loaded.
/// </summary>
public interface IGameHotfixEntry
{
    void StartGame();

    void Update();

    void LateUpdate();

    void FixedUpdate();

    void QuitGame();

    void OnApplicationFocus(bool focus);

    void OnApplicationPause(bool pause);
}
