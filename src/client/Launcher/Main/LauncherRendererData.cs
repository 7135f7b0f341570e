namespace Client;

/// <summary>The part of a renderer's data the launcher changes: the opaque pass's sample count.</summary>
public sealed class LauncherRendererData
{
    public string name = "GameRenderer";

    public MSAA opaquePassMSAA = MSAA._4x;
}
