using Engine;

/// <summary>Settings of the editor's grid overlay (houdini and chunk lines); the terrain draws nothing with them.</summary>
public sealed class TerrrainInfoEditor : Behaviour
{
    public Color hudiniColor = new(0, 1, 0, 1);
    public Color chunkColor = new(1, 0, 0, 1);
    public int Y;
    public int hudiniWidth = 3;
    public int chunkWidth = 1;
    public bool isShow;

    public void DrawBGLine()
    {
    }
}
