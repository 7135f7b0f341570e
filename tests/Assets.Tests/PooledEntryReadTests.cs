using Engine;

namespace Assets.Tests;

/// <summary>
/// Entries whose codec keeps nothing of their bytes are read into pooled buffers, larger than the entry: the codec
/// sees exactly the entry, never a buffer's earlier contents, on the direct and the asynchronous path.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class PooledEntryReadTests : IDisposable
{
    private const string SpanType = "test-span-bytes";

    private readonly TestEngine _engine = new();

    public PooledEntryReadTests() => AssetCodecs.Register(new CopyingCodec());

    public void Dispose() => _engine.Dispose();

    private sealed class Copied : EngineObject
    {
        public byte[] Bytes = [];
    }

    private sealed class CopyingCodec : IAssetCodec
    {
        public string EntryType => SpanType;

        public Type AssetType => typeof(Copied);

        public EngineObject Decode(byte[] data, AssetDecodeContext context) => throw new InvalidOperationException("read whole, not pooled");

        public bool DecodesSpan => true;

        public EngineObject Decode(ReadOnlySpan<byte> data, AssetDecodeContext context) => new Copied { Bytes = data.ToArray() };
    }

    private static byte[] Filled(int length, byte value) => Enumerable.Repeat(value, length).ToArray();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_pooled_entry_decodes_exactly_its_own_bytes(bool compress, bool async)
    {
        var w = new AssetBundleWriter("pooled");
        // The long one first, so a later read may get its buffer back; the short ones must not see its tail.
        w.Add("long.bin", SpanType, Filled(1000, 1), compress);
        w.Add("short.bin", SpanType, Filled(700, 2), compress);
        w.Add("empty.bin", SpanType, [], compress);
        var path = _engine.PathOf($"pooled-{compress}-{async}.bundle");
        w.Write(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        foreach (var (name, length, value) in new[] { ("long", 1000, (byte)1), ("short", 700, (byte)2), ("empty", 0, (byte)0) })
        {
            Copied? asset;
            if (async)
            {
                var request = bundle.LoadAssetAsync<Copied>(name);
                _engine.FramesUntil(() => request.IsDone);
                asset = request.Asset as Copied;
            }
            else
                asset = bundle.LoadAsset<Copied>(name);
            Assert.NotNull(asset);
            Assert.Equal(Filled(length, value), asset!.Bytes);
        }
        Assert.Empty(_engine.Log.Errors);
    }
}
