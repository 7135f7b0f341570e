namespace Quillmoor.Core.Pipeline;

/// <summary>The record every filter of a run works on.</summary>
public interface IPipelineInput
{
    string Desc { get; }

    void SetData(string key, object? value);

    T GetData<T>(string key, T defaultVal);
}
