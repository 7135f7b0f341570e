namespace Bonsai;

/// <summary>Places a node class in a tree editor's menu and names its icon; the runtime does not read it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BonsaiNodeAttribute : Attribute
{
    public BonsaiNodeAttribute(string menuPath, string texturePath)
    {
        this.menuPath = menuPath;
        this.texturePath = texturePath;
    }

    public string menuPath { get; }

    public string texturePath { get; }
}
