using Engine;

namespace ZK_Terrain;

/// <summary>
/// A visibility queue that spreads its pending work over a number of frames. The terrain only empties it and
/// re-arms it on a position change; the queue's items come with the placed-object kinds.
/// </summary>
public class BatchExecute : Behaviour
{
    public int executeFrames = 1;

    public virtual void Clear()
    {
    }

    public virtual void SetExecuteFrames(int frames) => executeFrames = frames;
}

/// <summary>The instantiation queue that spreads template instantiation over frames.</summary>
public class BatchUpdateExecute : Behaviour
{
    public virtual void Clear()
    {
    }
}
