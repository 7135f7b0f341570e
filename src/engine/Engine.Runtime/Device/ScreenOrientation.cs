namespace Engine;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,

    /// <summary>Only as a request: follow the device. Never reported as the current orientation.</summary>
    AutoRotation = 5,
}
