/*
 * Gives the states a filter reports through IFilter.State; a default value reads as Normal.
 */
namespace Quillmoor.Core.Pipeline;

public enum FilterState : byte
{
    Normal = 0,
    Error = 1,
    Completed = 2,
}
