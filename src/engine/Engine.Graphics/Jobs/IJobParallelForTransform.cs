namespace Engine.Graphics;

/// <summary>Work over the transforms of a <see cref="TransformSnapshotArray"/>, each with its pose at scheduling time.</summary>
public interface IJobParallelForTransform
{
    void Execute(int index, TransformSnapshot transform);
}
