using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The buffers of the CPU light set-up; null handles when none were made.</summary>
public readonly record struct ForwardEnvironmentInfo(BufferHandle additionalLightData, BufferHandle lightIndicesBuffer) : IEnvironmentInfo
{
    public static ForwardEnvironmentInfo None => new(BufferHandle.Null, BufferHandle.Null);

    public void ReadInfo<TData>(in PassBuilder<TData> builder) where TData : class, new()
    {
        if (additionalLightData.IsValid)
            builder.ReadBuffer(additionalLightData);
        if (lightIndicesBuffer.IsValid)
            builder.ReadBuffer(lightIndicesBuffer);
    }
}
