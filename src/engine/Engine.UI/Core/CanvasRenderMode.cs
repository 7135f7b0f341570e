namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels, after every camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of a camera at its plane distance and drawn when that camera has drawn.</summary>
    ScreenSpaceCamera = 1,
}
