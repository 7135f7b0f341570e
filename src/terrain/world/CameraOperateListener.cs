namespace ZK_Terrain;

/// <summary>Told by a camera when it moves or zooms.</summary>
public abstract class CameraOperateListener
{
    public abstract void CameraMoved();

    public abstract void CameraZoomed();
}
