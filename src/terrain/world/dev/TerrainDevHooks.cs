using Engine;

namespace ZK_Terrain;

/// <summary>
/// What the driver needs of the camera and test-actor kinds, which sit above this assembly: the host that knows
/// them installs an implementation in <see cref="TerrainEngine.s_devHooks"/> before the driver boots.
/// </summary>
public abstract class TerrainDevHooks
{
    /// <summary>At boot, before the loader: the frame-rate overlay and anything else the driver's object carries.</summary>
    public abstract void Boot(TerrainEngine engine);

    /// <summary>Installs the mode's camera on the driver's object; <paramref name="player"/> is the walking player object (free mode).</summary>
    public abstract void InitMode(TerrainEngine engine, TerrainLoaderType type, SceneObject main, SceneObject? player);

    /// <summary>Removes the mode's camera and the player's walking.</summary>
    public abstract void ClearMode(TerrainEngine engine, TerrainLoaderType type);

    /// <summary>Gives the camera the map bounds and the configuration's camera settings.</summary>
    public abstract void ConfigLoaded(TerrainEngine engine, TerrainConfig tc);

    /// <summary>Puts the player on the ground under it and lets it walk; false while there is no ground there yet.</summary>
    public abstract bool PutOnGround(TerrainEngine engine, SceneObject player);

    /// <summary>True while a camera component places the driver's camera (the driver's fixed follow then stands aside).</summary>
    public abstract bool HasCamera(TerrainEngine engine);

    /// <summary>The rows of the common page above "Is High FPS".</summary>
    public abstract void DrawCommon(TerrainEngine engine);

    /// <summary>The rows of the GPU-animation page below its scene report.</summary>
    public abstract void DrawGPUAnim(TerrainEngine engine);

    /// <summary>
    /// The common page's camera rows below row <paramref name="a"/>; returns the row the page goes on from
    /// ("Dump Resource" sits 90 below it).
    /// </summary>
    public virtual float DrawCamera(TerrainEngine engine, float a) => a;

    /// <summary>Registers a level-of-detail listener with the active camera; dropped when there is none.</summary>
    public virtual void AddCameraOperateListener(TerrainEngine engine, CameraOperateListener listener)
    {
    }

    /// <summary>Removes a listener from the active camera, when there is one.</summary>
    public virtual void RemoveCameraOperateListener(TerrainEngine engine, CameraOperateListener listener)
    {
    }
}
