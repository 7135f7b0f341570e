/*
 * Lets a filter carry several actions by giving its base class one sequence as pAction, which
 * Enqueue then fills. The sequence and each action learn the processor's context in different
 * ways, so the time of enqueuing matters.
 */
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.Pipeline;

/// <summary>A filter whose action is a queue of actions.</summary>
public class QueueActionsPipelineFilter : BasePipelineFilter
{
    private LazyLogger? _logger;

#pragma warning disable CA1051 // derived filters reach their sequence directly
    protected readonly BasePipelineFilterActionSequence pSequence;
    protected readonly bool autoAddActions;
#pragma warning restore CA1051

    public QueueActionsPipelineFilter() : this(false)
    {
    }

    /// <param name="autoAddActions">Calls <see cref="OnAutoAddActions"/>, for filters that enqueue their actions when built.</param>
    public QueueActionsPipelineFilter(bool autoAddActions)
    {
        this.autoAddActions = autoAddActions;
        // Passed as a callback because Processor can be set after construction; each call reads
        // the current one.
        pSequence = new BasePipelineFilterActionSequence(() => Processor?.Context);
        pAction = pSequence;
        // Runs after pSequence is assigned, so the hook can enqueue, but before a derived
        // constructor's body.
        if (autoAddActions)
#pragma warning disable CA2214 // the hook exists to run at construction
            OnAutoAddActions();
#pragma warning restore CA2214
    }

    public BasePipelineFilterActionSequence Sequence => pSequence;

    protected override ILogger? Logger => (_logger ??= new LazyLogger(GetType().Name)).Value;

    public void Enqueue(IPipelineFilterAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // A snapshot, unlike the sequence's callback: null if no processor is attached yet.
        action.Context = Processor?.Context;
        pSequence.Enqueue(action);
    }

    protected virtual void OnAutoAddActions()
    {
    }
}
