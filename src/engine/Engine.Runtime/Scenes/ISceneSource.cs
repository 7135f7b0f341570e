namespace Engine;

/// <summary>A provider of scenes by name beyond the built-in ones, such as loaded asset bundles.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>Creates the scene's objects; they land in the scene being built.</summary>
    void Build(string sceneName, Scene scene);
}
