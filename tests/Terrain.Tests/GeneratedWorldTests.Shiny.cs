/*
 * Checks the parts of the built small world that need shine, reflection or a compiled shader.
 * Three of the tests build the world with BuildAndIndex and read templates, chunk configs or
 * textures back through Load; the shader test reads its source straight from the repository and
 * builds nothing. The tests marked Gpu first make an offscreen context current and create a device
 * on it, and those that load meshes, materials or textures register the graphics codecs before the
 * first Load.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ContentBuilder.World;
using ZK_Terrain;

namespace Terrain.Tests;

public sealed partial class GeneratedWorldTests
{
    [Theory]
    [Trait("Category", "Gpu")]
    [InlineData("house", "House_A", "House_A_LOD0", "House_A_Glass", false)]
    [InlineData("house", "House_C", "House_C_LOD0", "House_C_Glass", false)]
    [InlineData("static", "Building/Well", "LOD0", "Well_Bronze", true)]
    public void The_shiny_parts_hang_under_the_near_level_and_draw_with_a_smooth_material(string kind, string name, string level, string part, bool metal)
    {
        BuildAndIndex();
        using var context = Engine.Host.GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        // Has to come before the first Load of a template, since meshes, materials and textures
        // are read by these codecs and need the device above.
        GraphicsAssetCodecs.Register();
        // A house name gets the "Building/" folder put before it, while a static name brings its
        // own, as in "Building/Well".
        var path = kind == "house" ? TerrainSettings.s_pathPrefabHuseObject + "Building/" + name : TerrainSettings.s_pathPrefabStaticObject + name;
        var t = Load<Template>(Bundle(path));
        // Still one child per level: the level switch counts them.
        Assert.Equal(2, t.Root.Transform.ChildCount);
        // Child 0 is the near level and child 1 the far one, so the order of the children matters
        // here as well as their count.
        var near = t.Root.Transform.GetChild(0);
        Assert.Equal(level, near.SceneObject.Name);
        // Exactly one direct child may bear the part's name; none or two fail the test.
        var shiny = Assert.Single(Enumerable.Range(0, near.ChildCount).Select(near.GetChild), c => c.SceneObject.Name == part);
        var material = shiny.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("World/VertexLit", material.Shader!.Name);
        Assert.True(material.GetFloat("_Smoothness") > 0.5f, name + " smoothness " + material.GetFloat("_Smoothness"));
        Assert.Equal(metal ? 1f : 0f, material.GetFloat("_Metallic"));
        // The far level has nothing shiny, and the near level's own mesh keeps the plain material.
        Assert.Equal(0, t.Root.Transform.GetChild(1).ChildCount);
        Assert.Equal(0f, near.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.GetFloat("_Smoothness"));
    }

    [Fact]
    [Trait("Category", "Gpu")]
    public void The_village_probe_picture_shows_the_sky_above_and_the_ground_and_houses_below_with_mips()
    {
        BuildAndIndex();
        using var context = Engine.Host.GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        GraphicsAssetCodecs.Register();
        // The village is scene (1, 0), so this reads chunk_1_0/chunk_config_1_0.asset, and that
        // chunk must hold a single probe.
        var cc = Load<TerrainChunkConfig>($"map/terrain/test/chunk/chunk_{Village.Item1}_{Village.Item2}/chunk_config_{Village.Item1}_{Village.Item2}.asset");
        var probe = Assert.Single(cc.listReflectProbe);
        var picture = Load<Texture2D>(Bundle(probe.GetBaseName()));
        Assert.Equal((WorldGenerator.ProbePictureWidth, WorldGenerator.ProbePictureHeight), (picture.Width, picture.Height));
        // Rough surfaces read the smaller levels.
        Assert.True(picture.MipCount > 4, "mips " + picture.MipCount);
        var pixels = picture.GetPixels();
        // Averages the colour of one whole row, so that a single house or cloud does not decide
        // the comparison of sky and ground. Pixels lie row by row, so pixel i of row j is at j *
        // Width + i.
        Color Row(int j)
        {
            float r = 0, g = 0, b = 0;
            for (var i = 0; i < picture.Width; i++)
            {
                var c = pixels[j * picture.Width + i];
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }
            return new Color(r / picture.Width, g / picture.Width, b / picture.Width);
        }
        // Rows from the bottom: straight down is the ground, high up the blue sky (bluer than it is red).
        var up = Row(picture.Height * 7 / 8);
        var down = Row(picture.Height / 8);
        Assert.True(up.B > up.R && up.B > down.B + 0.1f, $"up {up}, down {down}");
        // Every row differs across the picture: the houses and hills round the square are in it, not a gradient.
        var horizon = picture.Height / 2 - 2;
        // Adds the three channels of each pixel, so the 0.3 asked for below is an average
        // difference of 0.1 a channel between the brightest and darkest pixel of the row.
        var spread = Enumerable.Range(0, picture.Width).Select(i => pixels[horizon * picture.Width + i]).Select(c => c.R + c.G + c.B).ToArray();
        Assert.True(spread.Max() - spread.Min() > 0.3f, $"just below the horizon the picture varies by {spread.Max() - spread.Min():0.00}");
    }

    [Fact]
    public void The_wet_stones_stand_at_the_lakes_waterline_inside_a_reflection_probes_box()
    {
        BuildAndIndex();
        var chunks = new List<TerrainChunkConfig>();
        // The bounds are the 3 by 2 scenes of SmallWorld and must change together with it.
        for (var x = 0; x < 3; x++)
        {
            for (var z = 0; z < 2; z++)
                chunks.Add(Load<TerrainChunkConfig>($"map/terrain/test/chunk/chunk_{x}_{z}/chunk_config_{x}_{z}.asset"));
        }
        // A box is centred on the probe's position plus its offset. The boxes of all chunks go
        // into one list, so a stone may stand in a box that belongs to a neighbouring chunk.
        var boxes = chunks.SelectMany(c => c.listReflectProbe).Select(p => new Bounds(p.vPos + p.boxoffset, p.boxsize)).ToList();
        var stones = chunks.SelectMany(c => c.listStaticObjects).Where(s => s.name == WorldModels.WetStoneName).ToList();
        Assert.NotEmpty(stones);
        foreach (var s in stones)
        {
            Assert.InRange(s.vPos.Y, WorldPlan.WaterLevel - 0.5f, WorldPlan.WaterLevel + 1.5f);
            // The pattern only gives the distance from the box's centre a name. The stone is
            // inside when that distance is within the half size on all three axes.
            Assert.Contains(boxes, b => Vector3.Abs(s.vPos - b.Center) is { } d && d.X <= b.Extents.X && d.Y <= b.Extents.Y && d.Z <= b.Extents.Z);
        }
    }

    [Theory]
    [Trait("Category", "Gpu")]
    [InlineData("", false)]
    [InlineData("_MAIN_LIGHT_SHADOWS _MAIN_LIGHT_SHADOWS_CASCADE LIGHTING_PASS_OUTPUT_NEED_NORMAL HEIGHTFOG_ON SHADOWS_SHADOWMASK LIGHTMAP_SHADOW_MIXING", false)]
    [InlineData("_ADDITIONAL_LIGHTS _ADDITIONAL_LIGHT_SHADOWS GPU_PIPELINE", false)]
    [InlineData("_ADDITIONAL_LIGHTS", true)]
    [InlineData("LIGHTMAP_INSTANCING_ON", true)]
    [InlineData("LIGHTMAP_INSTANCING_ON _MAIN_LIGHT_SHADOWS _ADDITIONAL_LIGHTS GPU_PIPELINE", true)]
    public void Every_pass_of_the_world_shader_compiles_with_the_keywords_its_draws_turn_on(string keywords, bool instanced)
    {
        using var context = Engine.Host.GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        // Line endings are made the same first, so a checkout with Windows endings gives the same
        // source text.
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "content", "world", WorldStep.ShaderFile)).Replace("\r\n", "\n");
        var shader = Shader.FromSource(source, WorldStep.ShaderFile);
        Assert.Empty(shader.Errors);
        // One string carries a whole keyword set, split at the spaces; empty pieces are dropped so
        // that no blank keyword reaches Compile.
        var list = keywords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var pass in shader.Passes)
            Assert.True(pass.Compile(device, list, instanced), pass + ": " + string.Join("\n", _engine.Log.Errors.Take(4)));
    }
}
