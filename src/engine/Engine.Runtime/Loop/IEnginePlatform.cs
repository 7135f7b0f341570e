namespace Engine;

/// <summary>
/// What a host (window, GPU) plugs into the frame loop. The headless platform does nothing; the windowed host pumps
/// SDL events, renders the cameras and presents.
/// </summary>
public interface IEnginePlatform
{
    /// <summary>Turns pending window and input events into engine calls (focus, pause, quit, input state).</summary>
    void PumpEvents(EngineLoop loop);

    /// <summary>Draws the frame; runs after LateUpdate.</summary>
    void Render(EngineLoop loop);

    /// <summary>Shows the frame; runs after the deferred destroys. Returns true when it already paced the frame (vsync).</summary>
    bool Present(EngineLoop loop);

    void Shutdown();
}
