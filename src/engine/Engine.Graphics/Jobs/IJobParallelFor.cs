namespace Engine.Graphics;

/// <summary>Work over independent items; <see cref="Execute"/> runs on worker threads, each index once.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
