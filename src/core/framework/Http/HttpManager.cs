namespace Quillmoor.Framework.Http;

/// <summary>The HTTP module. A shell for now: it takes part in the module lifecycle and does nothing else.</summary>
public class HttpManager : FrameworkModule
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
