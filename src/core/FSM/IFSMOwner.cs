namespace Quillmoor.Core.FSM;

/// <summary>Marks owner types of state machines.</summary>
public interface IFSMOwner
{
}
