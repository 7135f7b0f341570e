/*
 * Lets a filter hold several actions as if they were one. Enqueue fills the queue and hands each
 * action the context, Test asks the actions whether they can run, and Execute runs them in order
 * until one fails. The queue is enumerated, not emptied, so the same sequence can be tested and
 * run again. Failures go to the context's error log and show in State, which the owning filter
 * reads.
 */
namespace Quillmoor.Core.Pipeline;

/// <summary>
/// A queue of actions run as one: each must end <see cref="ActionState.Completed"/> for the next to run.
/// </summary>
public class BasePipelineFilterActionSequence : BaseFilterAction, IPipelineFilterActionSequence
{
    private readonly Func<IPipelineContext?>? _mGetContextFunc;
    private IPipelineContext? _context;
    /// <summary>
    /// Separate from a null check on the context because a null that was set explicitly also counts
    /// as fetched.
    /// </summary>
    private bool _contextFetched;

    // A duplicate enqueue is a mistake in how the sequence was put together. Execute resets State, so the mistake
    // is kept here and fails every later test and run instead of vanishing at the first reset.
    private string? _configurationError;

    public BasePipelineFilterActionSequence(Func<IPipelineContext?>? getContextFunc = null)
    {
        _mGetContextFunc = getContextFunc;
    }

    public Queue<IPipelineFilterAction> Actions { get; } = new(5);

    public override IPipelineContext? Context
    {
        get
        {
            // The function is asked again on each read until it returns a context, so it may be
            // supplied before the context exists. Once a value has been set from outside, it is
            // not asked any more.
            if (!_contextFetched && _mGetContextFunc is not null)
            {
                _context = _mGetContextFunc();
                _contextFetched = _context is not null;
            }
            return _context;
        }
        set
        {
            _context = value;
            _contextFetched = true;
        }
    }

    public void Enqueue(IPipelineFilterAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The rejected action is not queued, but the whole sequence is unusable from then on: Test
        // returns false and Execute ends in Error, even for the actions queued before.
        if (Actions.Contains(action))
        {
            State = ActionState.Error;
            _configurationError = "The action that you want to enque is exist in current actoin sequence! Type name : " + action.GetType().Name + " . ";
            Logger?.Error(_configurationError);
            return;
        }
        Actions.Enqueue(action);
        // The action gets the context as it is now; setting the sequence's context later does not
        // pass it on to actions already queued.
        action.Context = Context;
    }

    public override bool Test(IFilter filter, IPipelineInput input)
    {
        if (_configurationError is not null)
            return false;
        // A failed test does not end the loop, so one pass logs each action that fails. An
        // exception does end it, leaving later actions untested.
        var passed = true;
        foreach (var action in Actions)
        {
            var name = action.GetType().Name;
            Logger?.Debug("Begin test action : " + name + " .");
            try
            {
                if (!action.Test(filter, input))
                {
                    passed = false;
                    Logger?.Error("The action that name is \"" + name + "\" test failure! .");
                }
            }
            catch (Exception e)
            {
                Logger?.Error("Error msg : " + e.Message + " , stackTrace : " + e.StackTrace + " .");
                Context?.AppendErrorLog(Describe(e, name));
                return false;
            }
            Logger?.Debug("End test action : " + name + " .");
        }
        return passed;
    }

    public override void Execute(IFilter filter, IPipelineInput input)
    {
        State = ActionState.Normal;
        if (_configurationError is not null)
        {
            State = ActionState.Error;
            Context?.AppendErrorLog(_configurationError);
            return;
        }
        foreach (var action in Actions)
        {
            var name = action.GetType().Name;
            try
            {
                // Clears the result of an earlier run; otherwise an action that sets nothing this
                // time could still look Completed.
                action.State = ActionState.Normal;
                action.BeforeExcute(filter, input);
                action.Execute(filter, input);
                action.EndExcute(filter, input);
            }
            catch (Exception e)
            {
                Context?.AppendErrorLog(Describe(e, name));
                State = ActionState.Error;
                // Rethrown so that the caller sees the exception too; BasePipelineFilter catches
                // it, adds its own entry to the context and ends in Error.
                throw;
            }
            // Stricter than a plain filter: Normal is a failure here. Of three actions, if the
            // second leaves its state Normal, the third does not run and the sequence ends in
            // Error.
            if (action.State != ActionState.Completed)
            {
                State = ActionState.Error;
                Context?.AppendErrorLog("The action that name is " + name + " is execute failure!");
                return;
            }
        }
        // An empty queue also ends here, as Completed.
        State = ActionState.Completed;
    }

    public override void BeforeExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("Begin excute action queue !");

    public override void EndExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("End excute action queue ! ");

    private static string Describe(Exception e, string actionName) =>
        "Exception name : " + e.GetType().Name + " . The action that name is " + actionName + " is execute failure! error msg : "
        + e.Message + " , error stackTrace : " + e.StackTrace;
}
