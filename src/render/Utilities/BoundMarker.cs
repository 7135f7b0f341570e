namespace Quillmoor.Rendering;

/// <summary>Marks a box for authoring tools (custom shadow bounds); it draws nothing in the running game.</summary>
public sealed class BoundMarker : Behaviour
{
    public Color boundColor = new(1f, 0f, 0f, 1f);
}
