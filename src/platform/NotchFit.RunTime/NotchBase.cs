using Engine;

namespace Quillmoor.NotchFit.Runtime;

/// <summary>A component that fits its UI rectangle to the cut-out; it registers with the manager when created.</summary>
public abstract class NotchBase : Behaviour
{
    protected override void Awake() => NotchManager.Add(this);

    /// <summary>Leaves the manager. Components call it themselves; the manager also drops destroyed ones.</summary>
    public virtual void Destory() => NotchManager.Remove(this);

    /// <summary>Applies the fit for a cut-out of <paramref name="notchsize"/> pixels in this orientation.</summary>
    public virtual void AdaptAnchorsValue(int notchsize, ScreenOrientation orientation)
    {
    }
}
