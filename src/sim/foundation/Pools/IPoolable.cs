namespace Corvid.Utility.ObjectPool;

/// <summary>An object that a pool resets to its initial state when it is returned.</summary>
public interface IPoolable
{
    void Reset();
}
