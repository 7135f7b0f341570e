using Engine;

namespace Quillmoor.Framework.UI;

/// <summary>The UI module. A shell for now: it takes part in the module lifecycle and owns no windows yet.</summary>
public class UIManager : FrameworkModule
{
#pragma warning disable CS0649 // set once the module builds its root
    private SceneObject? uiRoot;
#pragma warning restore CS0649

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

    /// <summary>Keeps the UI root across scene loads.</summary>
    public void DontDestroyUIRoot()
    {
        if (uiRoot.IsAlive())
            uiRoot.MarkPersistent();
    }
}
