namespace Quillmoor.Rendering;

/// <summary>Where the volume editor lists a component.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class VolumeComponentMenuAttribute(string menu) : Attribute
{
    public string Menu { get; } = menu;
}
