namespace Quillmoor.Core.FSM;

/// <summary>Whether a pooled state is handed out or back in its pool.</summary>
public enum StateInternalCode
{
    UN_KNOW = 0,
    IN_USEING = 1,
    NOT_IN_USEING = 2,
}
