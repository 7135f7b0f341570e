using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Whether a request camera renders while that base camera is being rendered.</summary>
public delegate bool RenderRequestFilter(Camera camera, Camera baseCamera);

public readonly record struct RenderRequest(Camera camera, RenderRequestFilter? filter);

/// <summary>Extra cameras outside code wants drawn inside the graph of a game or scene-view camera. Main thread only.</summary>
public sealed class RenderRequestManager
{
    private static readonly Lazy<RenderRequestManager> s_instance = new(() => new RenderRequestManager(), LazyThreadSafetyMode.ExecutionAndPublication);

    internal readonly List<RenderRequest> m_renderRequests = new();

    public static RenderRequestManager instance => s_instance.Value;

    public static List<RenderRequest> RenderRequests => instance.m_renderRequests;

    public static void AddRenderRequest(Camera? camera, RenderRequestFilter? filter)
    {
        if (camera is null)
            return;
        var list = instance.m_renderRequests;
        foreach (var r in list)
        {
            if (ReferenceEquals(r.camera, camera))
                return;
        }
        list.Add(new RenderRequest(camera, filter));
    }

    public static void RemoveRenderRequest(Camera? camera)
    {
        if (camera is null)
            return;
        var list = instance.m_renderRequests;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].camera, camera))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }
}
