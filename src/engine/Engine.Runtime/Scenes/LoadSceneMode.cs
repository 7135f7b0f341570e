namespace Engine;

public enum LoadSceneMode
{
    /// <summary>Destroys every object that is not persistent, unloads the other scenes, then loads.</summary>
    Single,
    Additive,
}
