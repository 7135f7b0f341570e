namespace Quillmoor.Framework.Network;

/// <summary>The network module. A shell for now: it takes part in the module lifecycle and does nothing else.</summary>
public class NetworkManager : FrameworkModule
{
    public override void Init()
    {
    }

    public override void Update(float elapseTime, float realElapseTime)
    {
    }

    public override void LateUpdate()
    {
    }

    public override void Shutdown()
    {
    }
}
