/*
 * Contract for renting objects, handing them back and printing usage statistics.
 */
namespace Corvid.Utility.ObjectPool;

public interface IObjectPool<T>
{
    T Rent();

    void Return(T obj);

    void PrintStats();
}
