using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>A light environment record: declares reads of its buffers on the pass that shades with it.</summary>
public interface IEnvironmentInfo
{
    void ReadInfo<TData>(in PassBuilder<TData> builder) where TData : class, new();
}
