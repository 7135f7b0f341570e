/*
 * Carries only an event type; passing it as IRoutedEventArgs boxes a copy.
 */
namespace Quillmoor.Core.FSM;

public struct RoutedEventArgs : IRoutedEventArgs
{
    public RoutedEventArgs(int eventType)
    {
        EventType = eventType;
    }

    public int EventType { get; set; }
}
