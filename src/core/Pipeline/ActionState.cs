/*
 * Outcome an action reports; a sequence demands Completed, a plain filter rejects only Error.
 */
namespace Quillmoor.Core.Pipeline;

public enum ActionState : byte
{
    Normal = 0,
    Error = 1,
    Completed = 2,
}
