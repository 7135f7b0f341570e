using Quillmoor.Core.FSM;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.States;

/// <summary>The base of the update states: a logger named after the concrete state, and the run's context.</summary>
public abstract class BaseAppUpdaterFunctionalState : State<AppUpdaterFsmOwner>
{
    private ILogger? mLogger;
    private bool mLoggerAsked;

    public override ILogger? Logger
    {
        get
        {
            if (!mLoggerAsked)
            {
                mLogger = LoggerManager.GetLogger(GetType().Name);
                mLoggerAsked = true;
            }
            return mLogger;
        }
    }

    public AppUpdaterContext Context => Target!.Context;

    protected AppUpdaterFsmOwner Owner => Target!;

    /// <summary>
    /// The state's inner step. When a call moves it on (or hands over to another state) without waiting, the
    /// machine runs the next step in the same frame.
    /// </summary>
    protected internal virtual int Step => 0;

    /// <summary>Whether this object is still the machine's current state, for completions that arrive later.</summary>
    protected bool IsCurrent => Target is { } owner && ReferenceEquals(owner.FSM.CurrentState, this);
}
