namespace Engine;

/// <summary>
/// A settings asset: a class whose public fields are read from a JSON file (missing keys keep their defaults,
/// unknown keys are ignored). Subclasses need a parameterless constructor.
/// </summary>
public abstract class DataAsset : EngineObject
{
}
