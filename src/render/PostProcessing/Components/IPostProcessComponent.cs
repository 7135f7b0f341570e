namespace Quillmoor.Rendering;

/// <summary>A post-processing setting that can tell whether it would change the image.</summary>
public interface IPostProcessComponent
{
    bool IsActive();
}
