using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace ContentBuilder.World;

// Each scene's ground gets a baked lightmap pair: the colour map holds the sky light it sees (dimmed under houses,
// trees and in valleys), the shadow mask whether the sun reaches it past hills, houses, trees and rocks. The game
// lights the ground's sun from the mask and keeps the real-time shadow map for what moves.
public sealed partial class WorldGenerator
{
    private static readonly Color BakeSky = new(0.55f, 0.65f, 0.8f);
    private static readonly Color BakeEquator = new(0.5f, 0.55f, 0.55f);
    private static readonly Color BakeGround = new(0.3f, 0.28f, 0.22f);

    private LightmapBaker? _baker;

    private LightmapBaker Baker => _baker ??= new LightmapBaker(_plan.Height, _plan.ToSun, _plan.SizeX, _plan.SizeZ);

    /// <summary>The shadow-mask texture's asset name of a scene.</summary>
    public static string ShadowMaskName(string world, int x, int z) => ChunkAssetBase(world, x, z) + "LightMap/Lightmap-0_comp_shadowmask";

    private void Occluder(in LightmapOccluder o) => Baker.Add(o);

    /// <summary>
    /// Bakes the scene's ground maps into the lightmap bundle and records them on the chunk, bound to the ground's
    /// renderer at <paramref name="rendererPath"/> (the terrain object's name path).
    /// </summary>
    private void BakeGroundLightmap(int sx, int sz, string rendererPath)
    {
        var size = _s.SceneSize;
        var res = _s.LightmapSize;
        var (sky, sun) = Baker.Bake(sx * size, sz * size, size, res, _plan.Normal);
        var skyLinear = BakeSky.Linear;
        var equatorLinear = BakeEquator.Linear;
        var groundLinear = BakeGround.Linear;
        var color = WorldTextures.Paint(res, false, (u, v) =>
        {
            var k = Texel(u, v, res);
            var n = _plan.Normal(sx * size + u * size, sz * size + v * size);
            var open = Mix(equatorLinear, skyLinear, Math.Clamp(n.Y, 0, 1));
            var s = sky[k];
            // What the sky does not light, the ground around bounces a little of.
            var r = open.R * s + groundLinear.R * (1 - s) * 0.35f;
            var g = open.G * s + groundLinear.G * (1 - s) * 0.35f;
            var b = open.B * s + groundLinear.B * (1 - s) * 0.35f;
            // Stored at half strength so that a bright texel fits.
            return new Color(Srgb1(r / 2), Srgb1(g / 2), Srgb1(b / 2), 1);
        }, mips: false, wrap: WrapMode.Clamp);
        var mask = WorldTextures.Paint(res, true, (u, v) =>
        {
            var m = sun[Texel(u, v, res)];
            return new Color(m, m, m, 1);
        }, mips: false, wrap: WrapMode.Clamp);
        var colorName = LightmapName(_name, sx, sz);
        var maskName = ShadowMaskName(_name, sx, sz);
        _package.Add(WorldPackage.FileOf(colorName), WorldPackage.EntryOf(colorName, TerrainSettings.s_namePngSuffix), AssetTypes.Texture2D, color.ToBytes());
        _package.Add(WorldPackage.FileOf(maskName), WorldPackage.EntryOf(maskName, TerrainSettings.s_namePngSuffix), AssetTypes.Texture2D, mask.ToBytes());
        var chunk = _chunks[sx, sz];
        chunk.AddLightMap(new LightMapTexturePath { lightmapColorPath = colorName, lightmapDirPath = "", shadowmaskPath = maskName });
        chunk.listLightMap.Add(new TerrainMeshLightMap { meshName = rendererPath, lightmapIndex = 0, lightmapScaleOffset = new Vector4(1, 1, 0, 0) });
    }

    private static int Texel(float u, float v, int res) =>
        Math.Clamp((int)(v * res), 0, res - 1) * res + Math.Clamp((int)(u * res), 0, res - 1);
}
