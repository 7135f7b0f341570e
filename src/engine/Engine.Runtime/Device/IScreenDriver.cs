namespace Engine;

/// <summary>What the host does when the game changes the screen; without one the settings are only recorded.</summary>
internal interface IScreenDriver
{
    void SetResolution(int width, int height, bool fullScreen);

    void SetSleepTimeout(int timeout);
}
