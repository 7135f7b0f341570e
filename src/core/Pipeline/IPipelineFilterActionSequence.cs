/*
 * Describes a first-in, first-out queue of filter actions.
 */
namespace Quillmoor.Core.Pipeline;

public interface IPipelineFilterActionSequence
{
    Queue<IPipelineFilterAction> Actions { get; }

    void Enqueue(IPipelineFilterAction action);
}
