/*
 * Gives the tests assets and a component that JSON sources name by type and field, so renaming one
 * here breaks those strings without a compile error.
 */
using Engine;

namespace Assets.Tests;

public enum SampleMode
{
    Off,
    Fast,
}

public sealed class SampleConfig : DataAsset
{
    public int Size;
    public string Title = "";
    public SampleMode Mode;
    public List<int> Values = new();
    public TextAsset? Notes;
}

public sealed class OtherConfig : DataAsset
{
    public float Weight;
}

public sealed class Marker : Behaviour
{
    public int Score;
    public TextAsset? Label;
    public Transform? Target;
    public EngineObject? Anything;
}
