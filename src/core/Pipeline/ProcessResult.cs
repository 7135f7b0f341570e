/*
 * Pairs a final state with an optional message; a default value reads as Completed with no
 * message.
 */
namespace Quillmoor.Core.Pipeline;

/// <summary>The outcome of <see cref="IPipelineProcessor.Process"/>.</summary>
public struct ProcessResult
{
    public ProcessResult(ProcessState state, string? message)
    {
        State = state;
        Message = message;
    }

    public ProcessState State { get; set; }

    public string? Message { get; set; }
}
