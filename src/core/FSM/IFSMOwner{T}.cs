/*
 * Ties an owner to the machine it exposes and drives.
 */
namespace Quillmoor.Core.FSM;

public interface IFSMOwner<T> : IFSMOwner
{
    StateMachine<T> FSM { get; }

    void InitializeFSM();

    void Update();

    bool HandleMessage(IRoutedEventArgs msg);
}
