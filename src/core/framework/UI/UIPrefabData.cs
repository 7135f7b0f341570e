using Engine;

namespace Quillmoor.Framework.UI;

/// <summary>A window template the UI module loaded, and the asset path its bundle use is released by.</summary>
public sealed class UIPrefabData
{
    public UIPrefabData(string name, string path, Template prefab)
    {
        Name = name;
        Path = path;
        Prefab = prefab;
    }

    public string Name { get; }

    public string Path { get; }

    public Template Prefab { get; }
}
