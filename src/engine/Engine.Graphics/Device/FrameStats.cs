namespace Engine.Graphics;

/// <summary>Counters of the current frame, reset by <see cref="GraphicsDevice.BeginFrame"/>.</summary>
public sealed class FrameStats
{
    public int DrawCalls;
    public int InstancedDrawCalls;
    public int Instances;
    public int Dispatches;
    public int Triangles;

    internal void Reset()
    {
        DrawCalls = 0;
        InstancedDrawCalls = 0;
        Instances = 0;
        Dispatches = 0;
        Triangles = 0;
    }
}
