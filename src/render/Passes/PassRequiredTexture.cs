using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>A texture a forward pass binds to a global before drawing, and a keyword it enables.</summary>
public struct PassRequiredTexture
{
    public TextureHandle texture;
    public string? globalName;
    public string? keyword;
}

/// <summary>Counts first, then places the textures into an array of exactly that count from the array pool.</summary>
public struct PassRequiredTextureBinder
{
    private int curIndex;

    public int Count { get; private set; }

    public PassRequiredTexture[]? RequiredTextures { get; private set; }

    public void SetCount(int count) => Count = count;

    public void NumberOffIf(bool condition)
    {
        if (condition)
            Count++;
    }

    public void Place(TextureHandle texture, string globalName)
    {
        RequiredTextures ??= ArrayPool.Get<PassRequiredTexture>(Count);
        if (curIndex >= RequiredTextures.Length)
            throw new InvalidOperationException($"Only {Count} required textures were counted; '{globalName}' is one more.");
        RequiredTextures[curIndex++] = new PassRequiredTexture { texture = texture, globalName = globalName, keyword = null };
    }
}
