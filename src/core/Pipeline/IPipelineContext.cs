namespace Quillmoor.Core.Pipeline;

/// <summary>Supplied by the application; collects the error text of a run.</summary>
public interface IPipelineContext
{
    string Error { get; }

    void AppendErrorLog(string error);
}
