/*
 * Takes the name by reference, so a filter can rewrite it as well as return a result.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Interfaces;

public interface IResUpdateRuleFilter
{
    bool Filter(ref string name);
}
