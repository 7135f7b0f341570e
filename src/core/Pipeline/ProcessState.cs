/*
 * Lists how a run ends; the numbers differ from FilterState, where Error is 1 and Completed is 2.
 */
namespace Quillmoor.Core.Pipeline;

public enum ProcessState : byte
{
    Completed = 0,
    Cancled = 1,
    Error = 2,
}
