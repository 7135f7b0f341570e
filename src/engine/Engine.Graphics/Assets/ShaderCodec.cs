using System.Text;

namespace Engine.Graphics;

/// <summary>
/// Shader entries: the shader text format of content/shaders. A loaded shader joins the shader library under its
/// name unless a live shader already has that name, so materials can find it by name.
/// </summary>
internal sealed class ShaderCodec : IAssetCodec
{
    public string EntryType => AssetTypes.Shader;

    public Type AssetType => typeof(Shader);

    public EngineObject Decode(byte[] data, AssetDecodeContext context)
    {
        var text = new UTF8Encoding(false).GetString(data).TrimStart('\uFEFF');
        var shader = Shader.FromSource(text, context.AssetName);
        if (ShaderLibrary.Find(shader.Name) is null)
            ShaderLibrary.Add(shader);
        return shader;
    }
}
