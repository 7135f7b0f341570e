using System.Text;

namespace Engine;

/// <summary>Template entries: a template document (see <see cref="ObjectDocument"/>), built as a never-live prototype.</summary>
internal sealed class TemplateCodec : IAssetCodec
{
    public string EntryType => AssetTypes.Template;

    public Type AssetType => typeof(Template);

    public EngineObject Decode(byte[] data, AssetDecodeContext context)
    {
        var template = Template.FromJson(DecodeText(data), context.AssetName);
        // The root's own name keeps its case; stored names are lower case.
        template.Name = template.Root.Name;
        return template;
    }

    public bool DecodesSpan => true;

    public EngineObject Decode(ReadOnlySpan<byte> data, AssetDecodeContext context)
    {
        var template = Template.FromJson(DecodeText(data), context.AssetName);
        template.Name = template.Root.Name;
        return template;
    }

    internal static string DecodeText(ReadOnlySpan<byte> data) => new UTF8Encoding(false).GetString(data).TrimStart('\uFEFF');
}
