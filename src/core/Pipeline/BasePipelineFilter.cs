/*
 * Adapts one action to a link in a processor's chain. The processor calls Test, or OnPreProcess,
 * Execute and OnPostProcess, and reads State to decide whether the chain goes on. Execute turns
 * the action's state, or an exception from it, into a FilterState.
 */
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.Pipeline;

/// <summary>A filter that runs one action; an action that leaves its state <see cref="ActionState.Normal"/> counts as done.</summary>
public abstract class BasePipelineFilter : IFilter
{
#pragma warning disable CA1051 // derived filters reach their action directly
    protected IPipelineFilterAction? pAction;
#pragma warning restore CA1051

    public bool Enabled { get; set; } = true;

    public IFilter? NextFilter { get; protected set; }

    public IPipelineProcessor? Processor { get; set; }

    public FilterState State { get; protected set; }

    protected abstract ILogger? Logger { get; }

    /// <summary>Gives the action the processor's context, so register the filter first.</summary>
    public virtual void SetAction(IPipelineFilterAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pAction = action;
        // Read once, here: with no processor yet the action gets a null context, and registering
        // later does not update it.
        action.Context = Processor?.Context;
    }

    /// <summary>
    /// Only records the link; BasePipelineProcessor runs filters from its own list, not through
    /// NextFilter.
    /// </summary>
    public void Connect(IFilter nextFilter) => NextFilter = nextFilter;

    /// <summary>
    /// A filter without an action passes, matching Execute, which then completes at once.
    /// </summary>
    public virtual bool Test(IPipelineInput input) => pAction is null || pAction.Test(this, input);

    public virtual void Execute(IPipelineInput input)
    {
        State = FilterState.Normal;
        if (pAction is null)
        {
            State = FilterState.Completed;
            return;
        }
        try
        {
            pAction.State = ActionState.Normal;
            pAction.BeforeExcute(this, input);
            pAction.Execute(this, input);
            pAction.EndExcute(this, input);
            State = pAction.State == ActionState.Error ? FilterState.Error : FilterState.Completed;
        }
        catch (Exception e)
        {
            // The exception ends here; the processor sees only the Error state and stops the
            // chain.
            Processor?.Context?.AppendErrorLog("Error message : " + e.Message + " stackTrace : " + e.StackTrace);
            State = FilterState.Error;
        }
    }

    public virtual void OnPreProcess() => Logger?.Debug("Begin perform filter :" + GetType().Name);

    public virtual void OnPostProcess() => Logger?.Debug("End perform filter :" + GetType().Name);
}
