namespace Quillmoor.Framework;

/// <summary>The game entry the launcher creates by type name and drives.</summary>
public interface IGameEntry
{
    /// <summary>Once, right after the entry is created.</summary>
    void StartGame();

    /// <summary>Every frame, after the modules' update.</summary>
    void Update();

    /// <summary>Every late frame, after the modules' late update.</summary>
    void LateUpdate();

    void FixedUpdate();

    /// <summary>On quit and on destruction of the launcher; a real quit delivers it twice.</summary>
    void QuitGame();

    void OnApplicationFocus(bool focus);

    void OnApplicationPause(bool pause);
}
