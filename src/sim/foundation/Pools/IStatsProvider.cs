/*
 * Lets ObjectPoolMgr print pools of different element types through one interface.
 */
namespace Corvid.Utility.ObjectPool;

public interface IStatsProvider
{
    void PrintStats();
}
