namespace Quillmoor.Core.Pipeline;

public abstract class BasePipelineInput : IPipelineInput
{
    private readonly Dictionary<string, object?> _dataDic = new();

    public abstract string Desc { get; }

    public void SetData(string key, object? value) => _dataDic[key] = value;

    /// <summary>The stored value as T (another type is an invalid-cast error), or the default when the key is absent.</summary>
    public T GetData<T>(string key, T defaultVal)
    {
        if (!_dataDic.TryGetValue(key, out var value))
            return defaultVal;
        return value is null ? default! : (T)value;
    }
}
