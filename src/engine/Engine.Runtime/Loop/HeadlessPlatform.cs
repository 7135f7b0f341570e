/*
 * Stateless no-op host for running the frame loop; Present returns false because nothing here
 * paced the frame.
 */
namespace Engine;

public sealed class HeadlessPlatform : IEnginePlatform
{
    public static readonly HeadlessPlatform Instance = new();

    public void PumpEvents(EngineLoop loop)
    {
    }

    public void Render(EngineLoop loop)
    {
    }

    public bool Present(EngineLoop loop) => false;

    public void Shutdown()
    {
    }
}
