namespace Engine;

public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsUnload { get; }

    /// <summary>The loaded scene, once done; none when the load failed.</summary>
    public Scene? Scene { get; internal set; }

    public bool Succeeded { get; internal set; }

    /// <summary>When false, a finished load waits before it replaces the current scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal void Finish(bool ok, Scene? scene)
    {
        Succeeded = ok;
        Scene = scene;
        Complete();
    }
}
