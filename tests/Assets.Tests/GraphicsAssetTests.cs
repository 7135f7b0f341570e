/*
 * Checks that textures, meshes, shaders and materials keep their content on the way to bytes and
 * back. Two tests use TextureData and MeshSerializer directly; the other two pack entries with
 * AssetBundleWriter, write the bundle to disk and load it through AssetBundle. Only the last one
 * needs a graphics context, because it uploads textures and reads the pixels back. Shaders are
 * found by name in the static ShaderLibrary, so that state is shared by whatever runs in the
 * process and is reset after each test.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Graphics;
using Engine.Host;

namespace Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class GraphicsAssetTests : IDisposable
{
    /// <summary>
    /// Declares just _Tint and _Strength and the Transparent queue. The glass material below sets a
    /// third property and a queue number of its own, to show that a material isn't limited to what
    /// its shader declares.
    /// </summary>
    private const string TintShader = """
        @shader "Test/Tint"
        @queue Transparent
        @property _Tint color (1, 0, 0, 1)
        @property _Strength float 0.5
        @pass "Main"
        @vertex
        void main() { gl_Position = ObjectToClipPos(in_Position); }
        @fragment
        layout(location = 0) out vec4 o_Color;
        uniform vec4 _Tint;
        void main() { o_Color = _Tint; }
        """;

    private readonly TestEngine _engine = new();

    /// <summary>
    /// The library is static and outlives the engine, so without the reset a shader named by one
    /// test could be found by the next.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        ShaderLibrary.Reset();
    }

    private static byte[] CheckerPng => File.ReadAllBytes(Path.Combine(Repo.Content, "bundles/demo/common/textures/Checker.png"));

    [Fact]
    public void TextureDataRoundTripsItsBytesAndRefusesBadOnes()
    {
        var image = TextureData.FromImage(CheckerPng, linear: true, mipChain: false);
        // With linear set, the format is the plain UNorm one, so the colours are taken as they are
        // stored.
        Assert.Equal((64, 64, GraphicsFormat.R8G8B8A8_UNorm), (image.Width, image.Height, image.Format));
        // The sampling settings differ from one another, WrapU from WrapV above all, so that two
        // fields swapped in the byte layout would show up in the comparison.
        var stored = new TextureData
        {
            Width = image.Width,
            Height = image.Height,
            Format = image.Format,
            Pixels = image.Pixels,
            Filter = FilterMode.Point,
            WrapU = WrapMode.Clamp,
            WrapV = WrapMode.Mirror,
            AnisoLevel = 4,
        };
        var back = TextureData.FromBytes(stored.ToBytes());
        Assert.Equal((stored.Width, stored.Height, stored.Slices, stored.IsArray, stored.Filter, stored.WrapU, stored.WrapV, stored.AnisoLevel),
            (back.Width, back.Height, back.Slices, back.IsArray, back.Filter, back.WrapU, back.WrapV, back.AnisoLevel));
        Assert.Equal(stored.Pixels, back.Pixels);

        // Three images make an array of three slices, which must come back marked as an array and
        // with the slices in one run of pixels.
        var array = TextureData.FromImages([CheckerPng, CheckerPng, CheckerPng]);
        var arrayBack = TextureData.FromBytes(array.ToBytes());
        Assert.True(arrayBack.IsArray);
        Assert.Equal(3, arrayBack.Slices);
        Assert.Equal(array.Pixels, arrayBack.Pixels);

        var bytes = stored.ToBytes();
        // One byte short cuts the pixels, and ten bytes cut far earlier; both are refused as
        // invalid data. Bytes that are no image at all fail differently, with a FormatException
        // from the image reader.
        Assert.Throws<InvalidDataException>(() => TextureData.FromBytes(bytes[..^1]));
        Assert.Throws<InvalidDataException>(() => TextureData.FromBytes(bytes[..10]));
        Assert.Throws<FormatException>(() => TextureData.FromImage([1, 2, 3, 4]));
    }

    [Fact]
    public void MeshesRoundTripAndEveryTruncationIsRefused()
    {
        var mesh = Primitives.Sphere(0.5f, 8, 4);
        mesh.SetColors(Enumerable.Repeat(new Color(0.1f, 0.2f, 0.3f, 0.4f), mesh.VertexCount).ToArray());
        // The count must be raised first, so that sub-mesh 1 exists when its indices are set.
        mesh.SubMeshCount = 2;
        // Four indices make two lines. The base vertex is added to each index when drawing, so
        // they run from vertex 3 to 4 and from 4 to 5; a lost base would move them to 0, 1 and 2.
        mesh.SetIndices([0, 1, 1, 2], MeshTopology.Lines, 1, baseVertex: 3);
        var bytes = MeshSerializer.Encode(mesh);
        var back = MeshSerializer.Decode(bytes, "ball");
        Assert.Equal("ball", back.Name);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.UV, back.UV);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(mesh.GetIndices(0), back.GetIndices(0));
        // The original's bounds are put into the decoded sub-mesh before comparing, so this checks
        // every field but those; the bounds of the whole mesh are compared next.
        Assert.Equal(mesh.GetSubMesh(1), back.GetSubMesh(1) with { Bounds = mesh.GetSubMesh(1).Bounds });
        Assert.Equal(mesh.Bounds, back.Bounds);
        // Encoding the decoded mesh again must give the same bytes, which also covers stored data
        // that has no check of its own above.
        Assert.Equal(bytes, MeshSerializer.Encode(back));

        var small = MeshSerializer.Encode(Primitives.Quad());
        // Tries each prefix, from no bytes at all to one byte short. Each must fail with the same
        // exception, not with an index error or a half-filled mesh.
        for (var n = 0; n < small.Length; n++)
            Assert.Throws<InvalidDataException>(() => MeshSerializer.Decode(small[..n]));
    }

    [Fact]
    public void MaterialsShadersAndMeshesLoadFromABundleWithoutAGpu()
    {
        var w = new AssetBundleWriter("looks");
        w.Add("assets/fx/tint.shader", AssetTypes.Shader, Encoding.UTF8.GetBytes(TintShader));
        // Glass names its shader by asset path, while byname below uses the shader's declared
        // name. Both must lead to the same object.
        w.Add("assets/fx/glass.mat", AssetTypes.Material, Encoding.UTF8.GetBytes("""
            {"shader": {"$asset": "assets/fx/tint.shader"}, "renderQueue": 3100, "keywords": ["_FROSTED"], "enableInstancing": true,
             "properties": {"_Tint": [0.2, 0.4, 0.6], "_Strength": 0.75, "_Offset": [1, 2, 3, 4]}}
            """));
        w.Add("assets/fx/byname.mat", AssetTypes.Material, Encoding.UTF8.GetBytes("""{"name": "By Name", "shader": "Test/Tint"}"""));
        w.Add("assets/fx/lost.mat", AssetTypes.Material, Encoding.UTF8.GetBytes("""{"shader": "Test/Nowhere"}"""));
        w.Add("assets/fx/quad.mesh", AssetTypes.Mesh, MeshSerializer.Encode(Primitives.Quad(2f)));
        w.Write(_engine.PathOf("looks.bundle"));
        var bundle = AssetBundle.LoadFromFile(_engine.PathOf("looks.bundle"))!;

        // Loaded before anyone has asked for the shader, so the lookup by name has to find a
        // shader that is still only an entry in the bundle.
        var byName = bundle.LoadAsset<Material>("byname")!;
        Assert.Equal("By Name", byName.Name);
        Assert.Equal("Test/Tint", byName.Shader!.Name);
        var glass = bundle.LoadAsset<Material>("glass")!;
        Assert.Same(byName.Shader, glass.Shader);
        Assert.Same(glass.Shader, bundle.LoadAsset<Shader>("tint"));
        // Three numbers are enough for a colour; the missing alpha becomes 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), glass.GetColor("_Tint"));
        Assert.Equal(0.75f, glass.GetFloat("_Strength"));
        Assert.Equal(new Vector4(1, 2, 3, 4), glass.GetVector("_Offset"));
        Assert.Equal(3100, glass.RenderQueue);
        Assert.True(glass.IsKeywordEnabled("_FROSTED"));
        Assert.True(glass.EnableInstancing);

        // An unknown shader doesn't fail the load: the material gets the error shader and the log
        // gets an error.
        Assert.Equal(ShaderLibrary.ErrorShaderName, bundle.LoadAsset<Material>("lost")!.Shader!.Name);
        Assert.True(_engine.Log.HasError("shader 'Test/Nowhere' was not found"));

        var quad = bundle.LoadAsset<Mesh>("quad")!;
        Assert.Equal(4, quad.VertexCount);
        // A mesh entry takes its name from the file name without the extension, whereas the byname
        // material took the one in its JSON.
        Assert.Equal("quad", quad.Name);

        // Passing true also destroys the assets already loaded, and the shader leaves the library
        // with them.
        bundle.Unload(true);
        Assert.False(glass.IsAlive());
        Assert.Null(ShaderLibrary.Find("Test/Tint"));
    }

    [GpuFact]
    [Trait("Category", "Gpu")]
    public void TexturesAndTextureArraysUploadFromABundle()
    {
        using var context = GlContext.CreateOffscreen(16, 16);
        // The context must be current before the device is made on it. The using declarations
        // dispose in reverse order, so the device goes while its context still exists.
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        // Without a mip chain, Pixels holds the full-size image only and can be compared directly
        // with what is read back.
        var source = TextureData.FromImage(CheckerPng, mipChain: false);
        var slices = TextureData.FromImages([CheckerPng, CheckerPng]);
        var w = new AssetBundleWriter("pictures");
        w.Add("checker.png", AssetTypes.Texture2D, new TextureData
        {
            Width = source.Width, Height = source.Height, Format = source.Format, MipChain = false, Pixels = source.Pixels,
            Filter = FilterMode.Point, WrapU = WrapMode.Clamp, WrapV = WrapMode.Clamp,
        }.ToBytes());
        w.Add("layers.texarray", AssetTypes.Texture2DArray, slices.ToBytes());
        w.Add("tinted.mat", AssetTypes.Material, Encoding.UTF8.GetBytes("""{"shader": "Engine/Unlit", "properties": {"_MainTex": {"$asset": "checker.png"}}}"""));
        w.Write(_engine.PathOf("pictures.bundle"));
        var bundle = AssetBundle.LoadFromFile(_engine.PathOf("pictures.bundle"))!;

        var texture = bundle.LoadAsset<Texture2D>("checker")!;
        Assert.Equal((64, 64, FilterMode.Point, WrapMode.Clamp), (texture.Width, texture.Height, texture.FilterMode, texture.WrapMode));
        var texels = new byte[source.Pixels.Length];
        texture.GetPixelData<byte>(texels);
        Assert.Equal(source.Pixels, texels);

        var array = bundle.LoadAsset<Texture2DArray>("layers")!;
        Assert.Equal(2, array.Slices);
        Assert.True(array.MipCount > 1);
        // The 1 selects the second slice: its full-size pixels fill the same buffer as the single
        // texture's.
        array.GetPixelData<byte>(texels, 1);
        Assert.Equal(source.Pixels, texels);

        // The material's reference and a direct load give one shared object, and so does asking by
        // the base type Texture.
        Assert.Same(texture, bundle.LoadAsset<Material>("tinted")!.MainTexture);
        Assert.Same(texture, bundle.LoadAsset<Texture>("checker"));

        bundle.Unload(true);
        Assert.False(texture.IsAlive());
        // Unloading also releases the texture on the graphics side, which leaves the handle at 0.
        Assert.Equal(0u, texture.Handle);
        Assert.Empty(_engine.Log.Errors);
    }
}
