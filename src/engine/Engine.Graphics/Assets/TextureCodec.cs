namespace Engine.Graphics;

/// <summary>Texture and texture-array entries (<see cref="TextureData"/>), uploaded to the current graphics device.</summary>
internal sealed class TextureCodec(bool array) : IAssetCodec
{
    public string EntryType => array ? AssetTypes.Texture2DArray : AssetTypes.Texture2D;

    public Type AssetType => array ? typeof(Texture2DArray) : typeof(Texture2D);

    public EngineObject? Decode(byte[] data, AssetDecodeContext context)
    {
        // Headless: nothing is drawn, so a texture is none rather than an error (a material keeps an empty slot).
        if (DeviceInfo.DrawsNothing && GraphicsDevice.Current is null)
            return null;
        return Decode(data.AsSpan(), context);
    }

    public bool DecodesSpan => true;

    // The texels go to the device straight from the entry's bytes: no copy of them is made.
    public EngineObject? Decode(ReadOnlySpan<byte> data, AssetDecodeContext context)
    {
        if (DeviceInfo.DrawsNothing && GraphicsDevice.Current is null)
            return null;
        var texture = TextureData.FromBytes(data, copyPixels: false, out var pixels);
        if (texture.IsArray != array)
            throw new InvalidDataException(array ? "the entry holds a 2D texture, not an array" : "the entry holds a texture array, not a 2D texture");
        return array ? texture.CreateTextureArray(pixels, context.ShortName) : texture.CreateTexture2D(pixels, context.ShortName);
    }
}
