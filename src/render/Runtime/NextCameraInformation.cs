namespace Quillmoor.Rendering;

/// <summary>What the next camera of a stack wants, so the last pass of this one can write straight into it.</summary>
public readonly record struct NextCameraInformation(float resolutionScale, int msaa, bool attemptReduceSwitchRT)
{
    public static NextCameraInformation None => new(-1f, 1, false);
}
