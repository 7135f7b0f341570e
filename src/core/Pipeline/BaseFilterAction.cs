/*
 * Supplies the state, context, lazy logger and begin and end log lines, leaving Test and Execute
 * to the concrete action. The runner resets State and then calls BeforeExcute, Execute and
 * EndExcute, so Execute has to set State to report its outcome.
 */
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.Pipeline;

/// <summary>One action of a filter. Its logger is named after the concrete class.</summary>
public abstract class BaseFilterAction : IPipelineFilterAction
{
    private LazyLogger? mLogger;

    public virtual ActionState State { get; set; }

    public virtual IPipelineContext? Context { get; set; }

    /// <summary>
    /// Created on first use because the name comes from the runtime type; while the logger is none,
    /// the log calls are skipped.
    /// </summary>
    protected virtual ILogger? Logger => (mLogger ??= new LazyLogger(GetType().Name)).Value;

    public abstract bool Test(IFilter filter, IPipelineInput input);

    public abstract void Execute(IFilter filter, IPipelineInput input);

    public virtual void BeforeExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("Begin excute action :" + GetType().Name + " ");

    public virtual void EndExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("End excute action :" + GetType().Name);
}
