using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.FSM;

/// <summary>
/// One state of an owner's machine. Instances are pooled per class and reused, so a state must be ready to run
/// again after <see cref="Reset"/>.
/// </summary>
public abstract class State<T>
{
    private StateInternalCode mInternalCode;
    private T? mTarget;

    public StateInternalCode internalCode
    {
        get => mInternalCode;
        internal set => mInternalCode = value;
    }

    /// <summary>The owner, set by the machine when this state becomes current or global.</summary>
    public T? Target
    {
        get => mTarget;
        set => mTarget = value;
    }

    /// <summary>The state's logger, or none.</summary>
    public abstract ILogger? Logger { get; }

    public virtual void Enter(T entity, params object[] args) => Logger?.DebugFormat("State : {0} is enter!", GetType().Name);

    public virtual void Execute(T entity)
    {
    }

    public virtual void Exit(T entity) => Logger?.DebugFormat("State : {0} is exit!", GetType().Name);

    public virtual bool OnMessage(T entity, IRoutedEventArgs eventArgs) => false;

    /// <summary>Called when a pooled instance is handed out again.</summary>
    public virtual void Reset()
    {
    }
}
