/*
 * Tells table data from engine resources; UnKnow is the default and cleared value.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

public enum UpdateResourceType
{
    UnKnow = 0,
    TableData = 1,
    NormalResource = 2,
}
