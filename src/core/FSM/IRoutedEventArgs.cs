namespace Quillmoor.Core.FSM;

/// <summary>An event routed to the states of a machine.</summary>
public interface IRoutedEventArgs
{
    int EventType { get; set; }
}
