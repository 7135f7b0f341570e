/*
 * Settings whose Create builds a UGUIRenderer, handing itself over.
 */
namespace Quillmoor.Rendering;

public sealed class UGUIRendererData : VLScriptableRendererData
{
    public override VLScriptableRenderer Create() => new UGUIRenderer(this);
}
