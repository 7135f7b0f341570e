/*
 * Pairs an event type with a typed payload; behind IRoutedEventArgs, a handler must cast to the
 * same TArg to reach arg.
 */
namespace Quillmoor.Core.FSM;

public struct RoutedEventArgs<TArg> : IRoutedEventArgs
{
#pragma warning disable CA1051, IDE1006 // the field name is part of the contract
    public TArg arg;
#pragma warning restore CA1051, IDE1006

    public RoutedEventArgs(int eventType, TArg arg)
    {
        EventType = eventType;
        this.arg = arg;
    }

    public int EventType { get; set; }
}
