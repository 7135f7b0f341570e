namespace AudioMiddleware;

/// <summary>What <see cref="SoundEngine.ExecuteActionOnEvent(string, EventActionType, Engine.SceneObject?)"/> does to the sounds an event started.</summary>
public enum EventActionType
{
    Stop = 0,
    Pause = 1,
    Resume = 2,
}
