namespace Quillmoor.Framework;

/// <summary>A shell module, created and driven by <see cref="FrameworkEntry"/>.</summary>
public abstract class FrameworkModule
{
    /// <summary>Once, right after the registry created the module.</summary>
    public virtual void Init()
    {
    }

    /// <param name="elapseTime">The engine's frame time in seconds, scaled by its time scale.</param>
    /// <param name="realElapseTime">The unscaled frame time in seconds.</param>
    public virtual void Update(float elapseTime, float realElapseTime)
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void Shutdown()
    {
    }
}
