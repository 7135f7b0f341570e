/*
 * Constructing a WorldModels does the whole job: it checks the shader, stores it with the detail
 * texture and the materials in the common bundle, then runs the Build methods in turn. Those shape
 * geometry in MeshKit objects, turn it into nodes through Part, which stores the mesh in the
 * common bundle as it goes, and hand the finished node tree to Template, which files it under its
 * own asset name. The results gather in the shared WorldPackage, so the constructed object matters
 * less than what it has added there. The static names, looks and level lists are the contract with
 * the placement code, which finds templates by the same strings.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>
/// The world's shared look and its templates, all made here: the lit vertex-colour shader with its materials and
/// detail texture in one common bundle, and one bundle per template (trees, rocks and grass for the masses, rocks,
/// a well, fences and path stones as static objects, houses and their items, the lake water, villagers with
/// their equipment parts). Templates with levels of detail hold one child per level, named as their item
/// information lists them.
/// </summary>
public sealed partial class WorldModels
{
    public static readonly string CommonFile = WorldPackage.FileOf("ResourcesAB/Map/Common/World_Common");
    /// <summary>
    /// These paths are both the keys under which the constructor stores the materials and the
    /// references that Part writes into nodes, so the two sides agree only while both read them
    /// from here.
    /// </summary>
    public static readonly string ObjectMaterial = "assets/resourcesab/map/common/materials/world_objects.mat";
    public static readonly string TerrainMaterial = "assets/resourcesab/map/common/materials/world_terrain.mat";
    public static readonly string WaterMaterial = "assets/resourcesab/map/common/materials/world_water.mat";
    /// <summary>The houses' window panes: smooth, so they reflect the village's probe.</summary>
    public static readonly string GlassMaterial = "assets/resourcesab/map/common/materials/world_glass.mat";
    /// <summary>The well's bronze (its bucket and the band round its rim): a polished metal, tinting what it reflects.</summary>
    public static readonly string MetalMaterial = "assets/resourcesab/map/common/materials/world_metal.mat";

    /// <summary>The stones at the lake's waterline: wet, so the sky shines on them.</summary>
    public static readonly string WetStoneMaterial = "assets/resourcesab/map/common/materials/world_wet_stone.mat";

    /// <summary>Smoothness, metalness and head-on reflectance of the shiny materials.</summary>
    public static readonly (float Smoothness, float Metallic, float Reflectance) GlassLook = (0.92f, 0f, 0.4f);
    public static readonly (float Smoothness, float Metallic, float Reflectance) MetalLook = (0.72f, 1f, 0.04f);
    public static readonly (float Smoothness, float Metallic, float Reflectance) WetStoneLook = (0.7f, 0f, 0.08f);
    /// <summary>
    /// Nearest level first. LodInfo lists these names in the placement records and LodTemplate
    /// gives them to its children, so both sides change together; code that picks child 0 of a
    /// template relies on this order.
    /// </summary>
    public static readonly string[] Lods = ["LOD0", "LOD1"];

    /// <summary>
    /// Names of the equipment children a movable template carries (the shoes child is spelt "Sheos"): parts of each
    /// of the switch's three levels, from model to watch.
    /// </summary>
    public static readonly string[] EquipParts = ["Model", "SkinColor", "Hair", "Hat", "Coat", "Trousers", "Glove", "Sheos", "Socks", "Bag", "Faces", "Earrings", "Necklace", "Watch"];

    /// <summary>
    /// BuildMasses spells these names out again for its templates, so a change here has to be
    /// repeated there.
    /// </summary>
    public static readonly string[] MassesNames = ["Tree_Pine", "Tree_Oak", "Rock_Small", "Grass_Tuft"];
    /// <summary>
    /// Runs parallel to HouseLooks: BuildHouses takes the look at the same index, and a name
    /// without a look would end in an index error.
    /// </summary>
    public static readonly string[] HouseNames = ["House_A", "House_B", "House_C"];
    /// <summary>
    /// The Item calls in BuildHouses repeat these names as literals; adding one here does not
    /// create its template.
    /// </summary>
    public static readonly string[] HouseItemNames = ["Chimney", "Door", "Barrel", "FlowerBox", "Crate"];
    /// <summary>
    /// The index is the villager's look: it also selects the entry in VillagerHasLevels and in the
    /// colour table of BuildVillagers, so all three must have the same length.
    /// </summary>
    public static readonly string[] VillagerNames = ["Villager_A", "Villager_B"];

    /// <summary>Which villagers have level children (their records then carry the levels' item information).</summary>
    public static readonly bool[] VillagerHasLevels = [false, true];
    public const string LakeWater = "Lake";
    /// <summary>
    /// Used both for the template and by the placement of the shore stones, so that the record's
    /// name leads to this template.
    /// </summary>
    public const string WetStoneName = "WetStone";

    /// <summary>Wall and roof colours and the size (width along x, depth along z, wall height) of each house.</summary>
    public static readonly (uint Wall, uint Roof, float W, float D, float H)[] HouseLooks =
    [
        (0xE8DCC0, 0xA4432E, 7f, 5.5f, 3.2f),
        (0xD9C9A3, 0x5B4E6E, 8.5f, 6f, 3.6f),
        (0xC9B79A, 0x7A5A2E, 6f, 5f, 4.4f),
    ];

    private readonly WorldPackage _package;
    /// <summary>
    /// Base for the irregular shapes. Each blob adds its own small offset, so different objects do
    /// not share one pattern, while the levels of one object use the same offset and keep a similar
    /// outline.
    /// </summary>
    private readonly int _seed;

    /// <summary>
    /// Throws a FormatException when the shader has errors. That check comes before the first Add,
    /// so a bad shader leaves nothing from here in the package.
    /// </summary>
    public WorldModels(WorldPackage package, WorldSettings settings, string shaderText, Color fogColor, Vector2 fogRange)
    {
        _package = package;
        _seed = settings.Seed;
        // The byte order mark and Windows line ends are removed first, and the same text is then
        // parsed and stored, so the bundle's bytes do not depend on how the source was saved.
        var shaderSource = shaderText.TrimStart('\uFEFF').Replace("\r\n", "\n");
        var shader = Shader.FromSource(shaderSource, "VertexLit.shader");
        if (shader.Errors.Count > 0)
            throw new FormatException("VertexLit.shader has errors: " + string.Join("; ", shader.Errors));
        const string shaderPath = "assets/resourcesab/map/common/shaders/vertexlit.shader";
        package.Add(CommonFile, shaderPath, AssetTypes.Shader, System.Text.Encoding.UTF8.GetBytes(shaderSource));
        const string detail = "assets/resourcesab/map/common/textures/ground_detail.png";
        package.Add(CommonFile, detail, AssetTypes.Texture2D, WorldTextures.Detail(settings.TextureSize, _seed).ToBytes());
        // A function and not a shared array, because a JSON node can have only one parent: putting
        // one array into a second material would throw. The alpha is fixed at 1, whatever the fog
        // colour holds.
        JsonArray Fog() => new(fogColor.R, fogColor.G, fogColor.B, 1f);
        JsonArray Range() => new(fogRange.X, fogRange.Y, 0f, 0f);
        Material(ObjectMaterial, new JsonObject { ["name"] = "World_Objects", ["shader"] = TemplateDoc.Ref(shaderPath), ["properties"] = new JsonObject { ["_FogColor"] = Fog(), ["_FogRange"] = Range() } });
        // The terrain's material refers to the ground detail texture; the object and shiny
        // materials set no texture.
        Material(TerrainMaterial, new JsonObject
        {
            ["name"] = "World_Terrain",
            ["shader"] = TemplateDoc.Ref(shaderPath),
            ["properties"] = new JsonObject { ["_MainTex"] = TemplateDoc.Ref(detail), ["_FogColor"] = Fog(), ["_FogRange"] = Range() },
        });
        // Builds a new object on every call, with the fog of the other lit materials, so shiny
        // things fade into the distance like their surroundings.
        JsonObject Shiny(string name, (float Smoothness, float Metallic, float Reflectance) look) => new()
        {
            ["name"] = name,
            ["shader"] = TemplateDoc.Ref(shaderPath),
            ["properties"] = new JsonObject
            {
                ["_FogColor"] = Fog(),
                ["_FogRange"] = Range(),
                ["_Smoothness"] = look.Smoothness,
                ["_Metallic"] = look.Metallic,
                ["_Reflectance"] = look.Reflectance,
            },
        };
        Material(GlassMaterial, Shiny("World_Glass", GlassLook));
        Material(MetalMaterial, Shiny("World_Metal", MetalLook));
        Material(WetStoneMaterial, Shiny("World_Wet_Stone", WetStoneLook));
        // Water names an engine shader by plain string instead of a reference into the bundle, and
        // carries no fog values. The colour's last component, 0.78, lets the ground below show
        // through.
        Material(WaterMaterial, new JsonObject
        {
            ["name"] = "World_Water",
            ["shader"] = "Engine/UnlitTransparent",
            ["properties"] = new JsonObject { ["_Color"] = new JsonArray(0.16f, 0.38f, 0.52f, 0.78f) },
        });
        // The builders read _package and _seed, so they can run only after both are set. A new
        // family of templates needs its call in this list.
        BuildMasses();
        BuildStatics();
        BuildHouses();
        BuildWater();
        BuildPond();
        BuildFloats();
        BuildVillagers();
        BuildMonsters();
    }

    /// <summary>
    /// ToList makes a new list for each record, so changing one record's levels leaves the others
    /// and Lods alone.
    /// </summary>
    public static ItemInfoConfig LodInfo() => new() { isHaveLod = true, listLods = Lods.ToList() };

    public static ItemInfoConfig NoLod() => new();

    /// <summary>The template asset name of a static object of a kind.</summary>
    public static string StaticName(TerrainStaticObjectType type, string name) => TerrainSettings.s_pathPrefabStaticObject + type + "/" + name;

    /// <summary>A mesh of the common bundle; returns its asset path.</summary>
    public string Mesh(string name, MeshKit kit)
    {
        // All meshes share one folder and the name is lower-cased, so names must be unique across
        // every template, and not only by case: "Crate" becomes "crate.mesh".
        var path = "assets/resourcesab/map/common/meshes/" + name.ToLowerInvariant() + ".mesh";
        // The kit is built at this point, so its shapes must be complete before it is passed in.
        _package.Add(CommonFile, path, AssetTypes.Mesh, MeshSerializer.Encode(kit.Build(name)));
        return path;
    }

    /// <summary>A template in its own bundle, needing the common bundle.</summary>
    public void Template(string assetName, JsonObject root)
    {
        var file = WorldPackage.FileOf(assetName);
        _package.Add(file, WorldPackage.EntryOf(assetName, TerrainSettings.s_namePrefabSuffix), AssetTypes.Template, TemplateDoc.Template(root));
        // Meshes and materials live in the common bundle, so a template's bundle cannot show them
        // unless that one is loaded too; the dependency records this.
        _package.Depend(file, CommonFile);
    }

    private void Material(string path, JsonObject doc) => _package.Add(CommonFile, path, AssetTypes.Material, TemplateDoc.Bytes(doc));

    /// <summary>
    /// Has a side effect: it stores the mesh under the node's name before returning the node that
    /// refers to it. Without a material the part gets the plain object material.
    /// </summary>
    private JsonObject Part(string name, MeshKit kit, string? material = null) => TemplateDoc.Node(name, Mesh(name, kit), material ?? ObjectMaterial);

    /// <summary>
    /// The mesh needs a unique name and the child needs the bare level name, so each part is made
    /// under the long name and then renamed. "Well" gives the meshes well_lod0.mesh and
    /// well_lod1.mesh under children called LOD0 and LOD1.
    /// </summary>
    private JsonObject LodTemplate(string name, MeshKit lod0, MeshKit lod1) =>
        TemplateDoc.Node(name, children: [Rename(Part(name + "_" + Lods[0], lod0), Lods[0]), Rename(Part(name + "_" + Lods[1], lod1), Lods[1])]);

    /// <summary>A house finds its level children by its own name: they are called after it ("House_A_LOD0").</summary>
    private JsonObject HouseLodTemplate(string name, MeshKit lod0, MeshKit lod1) =>
        TemplateDoc.Node(name, children: [Part(name + "_" + Lods[0], lod0), Part(name + "_" + Lods[1], lod1)]);

    /// <summary>
    /// The static objects placed by the dozen in a scene (fences, path stones, boulders) carry the batching marker:
    /// on devices above the low class each scene's copies are gathered under one group and combined.
    /// </summary>
    public const string StaticBatchMarkerType = "ZK_Terrain.TerrainStaticObjectBatchRender, Quillmoor.Terrain.Objects";

    /// <summary>
    /// Changes the given node and returns it, so calls can be nested. Components already there,
    /// such as a collider, are kept and the marker is appended; a node without any gets a new
    /// array.
    /// </summary>
    public static JsonObject Batched(JsonObject root)
    {
        var list = root["components"] as JsonArray ?? new JsonArray();
        list.Add(new JsonObject { ["type"] = StaticBatchMarkerType });
        root["components"] = list;
        return root;
    }

    /// <summary>
    /// Changes only the node's name; the mesh path written by Part keeps the long, unique name.
    /// </summary>
    private static JsonObject Rename(JsonObject node, string name)
    {
        node["name"] = name;
        return node;
    }

    public const string BoxColliderType = "Engine.BoxCollider, Engine.Runtime";

    private static JsonArray Vec(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private void BuildMasses()
    {
        var bark = MeshKit.Paint(0x6B4A2F);
        var pine = MeshKit.Paint(0x2F5A2E);
        var oak = MeshKit.Paint(0x4E7D32);
        var stone = MeshKit.Paint(0x8A8780);

        MeshKit Pine(int segs, int tiers)
        {
            var k = new MeshKit();
            // The trunk has two sides fewer than the crown but at least four: 8 segments give 6,
            // while 5 would give 3 and is raised to 4.
            k.Frustum(Vector3.Zero, 0.35f, 0.22f, 2.4f, Math.Max(4, segs - 2), bark);
            for (var t = 0; t < tiers; t++)
            {
                // Three tiers start at heights 1.6, 3.33 and 5.07 with radii 2.6, 1.97 and 1.33.
                // The lowest cone is 3.6 high and ends at 5.2, well above the next one's base, so
                // no gap shows between them.
                var y = 1.6f + t * (5.2f / tiers);
                var r = 2.6f - t * (1.9f / tiers);
                k.Frustum(new Vector3(0, y, 0), r, 0, 3.6f - t * 0.5f, segs, MeshKit.Scale(pine, 1f + t * 0.08f));
            }
            return k;
        }
        var trunk = TreeStandIn();
        MassesTree("Tree_Pine", LodTemplate("Tree_Pine", Pine(8, 3), Pine(5, 1)), trunk);

        MeshKit Oak(int segs, int rings)
        {
            var k = new MeshKit();
            k.Frustum(Vector3.Zero, 0.45f, 0.3f, 3.2f, Math.Max(4, segs - 2), bark);
            k.Blob(new Vector3(0, 4.6f, 0), new Vector3(2.8f, 2.3f, 2.8f), segs, rings, oak, _seed + 1, 0.2f, MeshKit.Scale(oak, 0.7f));
            // Only the near level, with 5 rings, gets the second, lighter crown; the far one has 3
            // and stays a single blob.
            if (rings > 3)
                k.Blob(new Vector3(1.2f, 5.6f, 0.6f), new Vector3(1.6f, 1.4f, 1.6f), segs - 2, rings - 1, MeshKit.Scale(oak, 1.1f), _seed + 2, 0.2f);
            return k;
        }
        MassesTree("Tree_Oak", LodTemplate("Tree_Oak", Oak(8, 5), Oak(5, 3)), trunk);

        var rock = new MeshKit();
        rock.Blob(new Vector3(0, 0.25f, 0), new Vector3(0.8f, 0.55f, 0.7f), 6, 4, stone, _seed + 3, 0.25f);
        // Without a stand-in, each instanced copy gets an empty object with a box like the template root's.
        var rockRoot = TemplateDoc.Node("Rock_Small", children: [Part("Rock_Small", rock)]);
        Template(TerrainSettings.s_pathPrefabMasses + "Rock_Small", TemplateComponents.CastsShadow(TemplateComponents.Collider(rockRoot, new Vector3(1.5f, 0.8f, 1.3f))));

        var grass = new MeshKit();
        var blade = MeshKit.Paint(0x6E9A3A);
        for (var i = 0; i < 7; i++)
        {
            // The second argument of Hash keeps one blade's draws apart: 0 turns it, 1 sets its
            // height, 2 its shade.
            var a = MathF.Tau * i / 7 + WorldRandom.Hash(i, 0, _seed) * 0.6f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // At right angles to the blade's direction on the ground, so each blade is 0.18 wide
            // at its root.
            var side = new Vector3(-d.Z, 0, d.X) * 0.09f;
            var root = d * 0.15f;
            var tip = d * 0.45f + new Vector3(0, 0.55f + 0.3f * WorldRandom.Hash(i, 1, _seed), 0);
            var c = MeshKit.Scale(blade, 0.85f + 0.3f * WorldRandom.Hash(i, 2, _seed));
            // The same triangle is added twice with opposite winding, so a blade is visible from
            // both sides even when back faces are culled.
            grass.Triangle(root - side, tip, root + side, c);
            grass.Triangle(root - side, root + side, tip, c);
        }
        Template(TerrainSettings.s_pathPrefabMasses + "Grass_Tuft", TemplateDoc.Node("Grass_Tuft", children: [Part("Grass_Tuft", grass)]));
    }

    private void BuildStatics()
    {
        var stone = MeshKit.Paint(0x7F7C76);
        MeshKit Boulder(int segs, int rings)
        {
            var k = new MeshKit();
            k.Blob(new Vector3(0, 0.6f, 0), new Vector3(2.2f, 1.5f, 1.8f), segs, rings, stone, _seed + 5, 0.22f);
            return k;
        }
        // The switching distances are looked up by template name, so a static object with levels
        // needs its own entry in StaticLodDistances.
        var boulder = TemplateComponents.LodDistances(LodTemplate("Rock_Large", Boulder(9, 6), Boulder(5, 3)), StaticLodDistances["Rock_Large"]);
        Template(StaticName(TerrainStaticObjectType.Stone, "Rock_Large"), Batched(TemplateComponents.Collider(boulder, new Vector3(4f, 2f, 3.4f))));

        var wood = MeshKit.Paint(0x7A5634);
        var wellStone = MeshKit.Paint(0x9C968A);
        MeshKit Well(bool detailed)
        {
            var k = new MeshKit();
            k.Frustum(Vector3.Zero, 1.3f, 1.2f, 0.9f, detailed ? 12 : 6, wellStone, MeshKit.Paint(0x2A4A66));
            if (detailed)
            {
                // The posts stand on the rim at 0.9 and end at 2.8, a little inside the roof that
                // starts at 2.7, which hides the joint.
                k.Box(new Vector3(-1.1f, 0.9f, 0), new Vector3(0.18f, 1.9f, 0.18f), wood);
                k.Box(new Vector3(1.1f, 0.9f, 0), new Vector3(0.18f, 1.9f, 0.18f), wood);
                k.GableRoof(new Vector3(0, 2.7f, 0), 2.8f, 2.2f, 0.9f, MeshKit.Paint(0x8E3B2A), wood);
                // The windlass between the posts and the rope down to the bucket.
                k.Box(new Vector3(0, 2.12f, 0), new Vector3(2.1f, 0.14f, 0.14f), MeshKit.Scale(wood, 0.85f));
                k.Box(new Vector3(0, 1.62f, 0), new Vector3(0.04f, 0.52f, 0.04f), MeshKit.Paint(0xB49A6A));
            }
            return k;
        }
        // LodTemplate lists the near level first; the next statement depends on that when it hangs
        // the bronze under child 0.
        var well = TemplateComponents.LodDistances(LodTemplate("Well", Well(true), Well(false)), StaticLodDistances["Well"]);
        // The bronze is its own mesh under the near level, so it comes and goes with it.
        ((JsonArray)well["children"]!)[0]!.AsObject()["children"] = new JsonArray(Part("Well_Bronze", WellBronze(), MetalMaterial));
        // The box is as high as the roof's ridge, 2.7 + 0.9 = 3.6, and as wide as the roof, 2.8.
        Template(StaticName(TerrainStaticObjectType.Building, "Well"), TemplateComponents.Collider(well, new Vector3(2.8f, 3.6f, 2.8f)));

        var fence = new MeshKit();
        // Posts stand at x = -2, 0 and 2. The rails are 4.2 long and so end at 2.1, just past the
        // outer posts' faces at 2.08.
        for (var i = 0; i < 3; i++)
            fence.Box(new Vector3(-2 + 2 * i, 0, 0), new Vector3(0.16f, 1.1f, 0.16f), wood);
        fence.Box(new Vector3(0, 0.45f, 0), new Vector3(4.2f, 0.12f, 0.08f), MeshKit.Scale(wood, 1.15f));
        fence.Box(new Vector3(0, 0.8f, 0), new Vector3(4.2f, 0.12f, 0.08f), MeshKit.Scale(wood, 1.15f));
        var fenceRoot = TemplateComponents.Collider(TemplateDoc.Node("Fence", children: [Part("Fence", fence)]), new Vector3(4.3f, 1.1f, 0.3f));
        Template(StaticName(TerrainStaticObjectType.Building, "Fence"), Batched(fenceRoot));

        var pathStone = new MeshKit();
        pathStone.Blob(new Vector3(0, -0.05f, 0), new Vector3(0.7f, 0.15f, 0.55f), 6, 3, MeshKit.Paint(0xA39A88), _seed + 9, 0.15f);
        // The stone has no collider and rises only about 0.1 above its origin, with the rest of it
        // sunk in the ground.
        Template(StaticName(TerrainStaticObjectType.Road, "PathStone"), Batched(TemplateDoc.Node("PathStone", children: [Part("PathStone", pathStone)])));

        // Not batched: each stone takes the lake's probe by its own place.
        var wetStone = new MeshKit();
        wetStone.Blob(new Vector3(0, 0.12f, 0), new Vector3(0.55f, 0.3f, 0.45f), 7, 4, MeshKit.Paint(0x6E685E), _seed + 11, 0.2f);
        Template(StaticName(TerrainStaticObjectType.Stone, WetStoneName), TemplateDoc.Node(WetStoneName, children: [Part(WetStoneName, wetStone, WetStoneMaterial)]));
    }

    /// <summary>The well's bucket hanging from the windlass and a band round the top of its rim.</summary>
    private static MeshKit WellBronze()
    {
        var bronze = MeshKit.Paint(0xC2904E);
        var k = new MeshKit();
        k.Frustum(new Vector3(0, 1.05f, 0), 0.2f, 0.26f, 0.34f, 14, bronze, MeshKit.Scale(bronze, 0.5f));
        // Overlaps the bucket's top edge: the bucket ends at 1.39 and this band runs from 1.37 to
        // 1.42 at a slightly larger radius.
        k.Frustum(new Vector3(0, 1.37f, 0), 0.27f, 0.27f, 0.05f, 14, MeshKit.Scale(bronze, 1.1f));
        // The band is an open ring: a cap would hide the water in the well.
        const int segments = 24;
        // The last segment ends at a full turn and so closes the ring. Its radius of 1.34 stays
        // outside the stone, which is 1.3 at its widest, so the two surfaces do not fight for
        // depth.
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 1.34f;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 1.34f;
            var y0 = new Vector3(0, 0.74f, 0);
            var y1 = new Vector3(0, 0.88f, 0);
            // The sum of the two corner directions points outward through the middle of the
            // segment, which gives each quad one flat normal.
            k.Quad(d0 + y0, d0 + y1, d1 + y1, d1 + y0, bronze, Vector3.Normalize(d0 + d1));
        }
        return k;
    }

    /// <summary>
    /// A house's window panes, in front of the frames its near level paints on the walls, with a cross of glazing
    /// bars: the glass is its own mesh so that it draws with the smooth material.
    /// </summary>
    public static MeshKit HouseGlass(float w, float d, float h)
    {
        var pane = MeshKit.Paint(0x1F2E3A);
        var k = new MeshKit();
        // Position and size must follow the frames in BuildHouses. Measured out from the wall, the
        // frame ends at 0.035, the pane at 0.05 and the bars at 0.075, so each layer shows in
        // front of the one before.
        foreach (var x in new[] { -w / 4, w / 4 })
        {
            foreach (var side in new[] { -1f, 1f })
                k.Box(new Vector3(x, h * 0.45f + 0.05f, side * (d / 2 + 0.03f)), new Vector3(0.9f, 0.8f, 0.04f), pane);
        }
        return k;
    }

    private void BuildHouses()
    {
        var looks = HouseLooks;
        var timber = MeshKit.Paint(0x5E4127);
        for (var i = 0; i < HouseNames.Length; i++)
        {
            var (wall, roof, w, d, h) = looks[i];
            MeshKit House(bool detailed)
            {
                var k = new MeshKit();
                k.Box(Vector3.Zero, new Vector3(w, h, d), MeshKit.Paint(wall));
                // The roof overhangs by 0.4 at each end along x and 0.45 along z, and rises by
                // 0.55 of the wall height. The collider's height of 1.55 h comes from this: 4.96
                // for a wall of 3.2.
                k.GableRoof(new Vector3(0, h, 0), w + 0.8f, d + 0.9f, h * 0.55f, MeshKit.Paint(roof), MeshKit.Paint(wall));
                if (detailed)
                {
                    k.Box(new Vector3(0, -0.05f, 0), new Vector3(w + 0.3f, 0.35f, d + 0.3f), MeshKit.Paint(0x8C857A));
                    foreach (var x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
                    {
                        // Each corner post is centred 0.1 inside the wall and is 0.28 thick, so it
                        // stands out by 0.04 and stays visible.
                        foreach (var z in new[] { -d / 2 + 0.1f, d / 2 - 0.1f })
                            k.Box(new Vector3(x, 0, z), new Vector3(0.28f, h, 0.28f), timber);
                    }
                    // The window frames and their glazing bars; the panes between are the glass mesh.
                    foreach (var x in new[] { -w / 4, w / 4 })
                    {
                        foreach (var side in new[] { -1f, 1f })
                        {
                            var z = side * (d / 2 + 0.02f);
                            k.Box(new Vector3(x, h * 0.45f, z), new Vector3(1.04f, 0.94f, 0.03f), timber);
                            k.Box(new Vector3(x, h * 0.45f + 0.05f, side * (d / 2 + 0.06f)), new Vector3(0.06f, 0.8f, 0.03f), timber);
                            k.Box(new Vector3(x, h * 0.45f + 0.41f, side * (d / 2 + 0.06f)), new Vector3(0.9f, 0.06f, 0.03f), timber);
                        }
                    }
                }
                return k;
            }
            // The far level is only walls and roof. The glass is attached to child 0, the near
            // level, and therefore disappears together with the window frames.
            var root = HouseLodTemplate(HouseNames[i], House(true), House(false));
            ((JsonArray)root["children"]!)[0]!.AsObject()["children"] = new JsonArray(Part(HouseNames[i] + "_Glass", HouseGlass(w, d, h), GlassMaterial));
            // The result is not used: this counts on Collider changing the root itself, which the
            // next line then stores.
            TemplateComponents.Collider(root, new Vector3(w + 0.8f, h * 1.55f, d + 0.9f));
            Template(TerrainSettings.s_pathPrefabHuseObject + "Building/" + HouseNames[i], TemplateComponents.HouseRadiusSetting(root, HouseLevel0Distance));
        }

        var brick = MeshKit.Paint(0x8E5A48);
        var chimney = new MeshKit();
        chimney.Box(Vector3.Zero, new Vector3(0.7f, 2.2f, 0.7f), brick);
        chimney.Box(new Vector3(0, 2.2f, 0), new Vector3(0.85f, 0.2f, 0.85f), MeshKit.Scale(brick, 0.8f));
        Item("Chimney", chimney);
        var door = new MeshKit();
        door.Box(Vector3.Zero, new Vector3(1.1f, 2f, 0.12f), MeshKit.Paint(0x6A4326));
        // The knob sticks out on the side of negative z, which makes that the door's front.
        door.Box(new Vector3(0.35f, 1f, -0.08f), new Vector3(0.1f, 0.1f, 0.06f), MeshKit.Paint(0xC9A640));
        Item("Door", door);
        var barrel = new MeshKit();
        barrel.Frustum(Vector3.Zero, 0.42f, 0.48f, 0.5f, 10, MeshKit.Paint(0x8A6238));
        barrel.Frustum(new Vector3(0, 0.5f, 0), 0.48f, 0.42f, 0.5f, 10, MeshKit.Paint(0x8A6238), MeshKit.Paint(0x6B4A2F));
        Item("Barrel", barrel);
        var flowers = new MeshKit();
        flowers.Box(Vector3.Zero, new Vector3(1.2f, 0.3f, 0.35f), MeshKit.Paint(0x7A5634));
        for (var f = 0; f < 5; f++)
        {
            var c = f % 2 == 0 ? MeshKit.Paint(0xD94F6A) : MeshKit.Paint(0xF2D04B);
            // The five flowers are 0.24 apart from -0.48 to 0.48, each with its own seed offset so
            // that their shapes differ.
            flowers.Blob(new Vector3(-0.48f + f * 0.24f, 0.4f, 0), new Vector3(0.13f, 0.12f, 0.13f), 5, 3, c, _seed + 20 + f, 0.1f);
        }
        Item("FlowerBox", flowers);
        var crate = new MeshKit();
        crate.Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), MeshKit.Paint(0xA47A48), MeshKit.Paint(0xB88C58));
        Item("Crate", crate);
    }

    /// <summary>
    /// House items have one level and no collider; template, child and mesh share the name, and the
    /// template sits in the same folder as the houses.
    /// </summary>
    private void Item(string name, MeshKit kit) =>
        Template(TerrainSettings.s_pathPrefabHuseObject + "Building/" + name, TemplateDoc.Node(name, children: [Part(name, kit)]));

    private void BuildWater()
    {
        // A unit square from (0, 0) to (1, 1): each water unit scales it over its part of the lake.
        var k = WaterGrid();
        Template(TerrainSettings.s_pathPrefabWater + LakeWater, TemplateDoc.Node(LakeWater, children: [Part("Lake_Surface", k, WaterMaterial)]));
    }

    private void BuildVillagers()
    {
        (uint Coat, uint Trousers, uint Hat, uint Hair)[] looks = [(0x3F6FA8, 0x4A3A2A, 0xC9A640, 0x5A3A1E), (0xA8443F, 0x2F3F4F, 0x4E7D32, 0x2A1E14)];
        var skin = MeshKit.Paint(0xE0B48E);
        var gold = MeshKit.Paint(0xD9B84A);
        for (var i = 0; i < VillagerNames.Length; i++)
        {
            var (coat, trousers, hat, hair) = looks[i];
            var name = VillagerNames[i];
            var kits = new Dictionary<string, MeshKit>(StringComparer.Ordinal);
            // Returns the part's kit and creates it on first use, so several shapes can go into
            // one part. A name that is not in EquipParts would collect shapes that no template
            // receives.
            MeshKit Kit(string part) => kits.TryGetValue(part, out var k) ? k : kits[part] = new MeshKit();
            Kit("Model").Blob(new Vector3(0, 1.62f, 0), new Vector3(0.2f, 0.24f, 0.2f), 8, 5, skin, _seed + 30, 0.03f);
            Kit("Model").Box(new Vector3(-0.3f, 0.95f, 0), new Vector3(0.12f, 0.5f, 0.12f), skin);
            Kit("Model").Box(new Vector3(0.3f, 0.95f, 0), new Vector3(0.12f, 0.5f, 0.12f), skin);
            foreach (var x in new[] { -0.3f, 0.3f })
            {
                Kit("SkinColor").Box(new Vector3(x, 0.82f, 0), new Vector3(0.11f, 0.13f, 0.11f), MeshKit.Scale(skin, 0.92f));
                // Wider than the hand inside it, 0.14 against 0.11, so the glove covers the skin
                // while it is shown.
                Kit("Glove").Box(new Vector3(x, 0.8f, 0), new Vector3(0.14f, 0.12f, 0.14f), MeshKit.Paint(0x6B4A2F));
            }
            Kit("Hair").Blob(new Vector3(0, 1.72f, -0.03f), new Vector3(0.22f, 0.18f, 0.22f), 7, 4, MeshKit.Paint(hair), _seed + 31, 0.05f);
            Kit("Hat").Frustum(new Vector3(0, 1.8f, 0), 0.34f, 0.34f, 0.04f, 10, MeshKit.Paint(hat));
            Kit("Hat").Frustum(new Vector3(0, 1.84f, 0), 0.2f, 0.17f, 0.2f, 10, MeshKit.Paint(hat));
            Kit("Coat").Box(new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.62f, 0.3f), MeshKit.Paint(coat));
            // The leg offset also places the face and ear parts by scaling: the eyes come to 0.072
            // and the earrings to 0.21, just outside the head's radius of 0.2.
            foreach (var x in new[] { -0.12f, 0.12f })
            {
                Kit("Trousers").Box(new Vector3(x, 0.1f, 0), new Vector3(0.18f, 0.78f, 0.2f), MeshKit.Paint(trousers));
                Kit("Sheos").Box(new Vector3(x, 0, 0.03f), new Vector3(0.2f, 0.1f, 0.3f), MeshKit.Paint(0x2A2018));
                // Slightly wider than the trousers, so the band shows around them; it begins at
                // 0.1, where the shoes end.
                Kit("Socks").Box(new Vector3(x, 0.1f, 0), new Vector3(0.19f, 0.06f, 0.21f), MeshKit.Paint(0xE8E2D0));
                Kit("Faces").Box(new Vector3(x * 0.6f, 1.64f, 0.19f), new Vector3(0.04f, 0.04f, 0.02f), MeshKit.Paint(0x1E1A16));
                Kit("Earrings").Box(new Vector3(x * 1.75f, 1.56f, 0), new Vector3(0.03f, 0.05f, 0.03f), gold);
            }
            Kit("Bag").Box(new Vector3(0, 0.85f, -0.22f), new Vector3(0.34f, 0.4f, 0.16f), MeshKit.Paint(0x7A5634));
            Kit("Necklace").Box(new Vector3(0, 1.4f, 0.15f), new Vector3(0.18f, 0.04f, 0.03f), gold);
            Kit("Watch").Box(new Vector3(0.3f, 0.9f, 0), new Vector3(0.14f, 0.05f, 0.14f), MeshKit.Paint(0x3A3A40));
            var parts = new List<JsonObject>();
            // Every name in EquipParts must have received a shape above, or the lookup throws. The
            // mesh is stored with the villager's name in front, since both villagers have the same
            // parts, and the child then takes the plain part name.
            foreach (var part in EquipParts)
                parts.Add(Rename(Part(name + "_" + part, kits[part]), part));
            // Without levels the parts hang directly under the root and no level switch is added.
            // The branch must leave the loop here, because the part nodes now have a parent and
            // could not be put into a second tree.
            if (!VillagerHasLevels[i])
            {
                Template(TerrainSettings.s_pathPrefabEntity + name, TemplateDoc.Node(name, children: parts));
                continue;
            }
            // Near, the figure with every part; farther, one coarse figure. The equipment switch on the root is the
            // one the terrain addresses: it finds the parts inside the near level.
            var coarse = new MeshKit();
            // Two boxes stand in for the whole figure: the body in the coat's colour up to 1.15,
            // then the head to 1.77 with its top in the hat's colour.
            coarse.Box(new Vector3(0, 0, 0), new Vector3(0.46f, 1.15f, 0.28f), MeshKit.Paint(coat));
            coarse.Box(new Vector3(0, 1.15f, 0), new Vector3(0.36f, 0.62f, 0.34f), skin, MeshKit.Paint(hat));
            // All parts go one step deeper, under a plain node for the near level, so that they
            // are shown and hidden together.
            var root = TemplateDoc.Node(name, children: [TemplateDoc.Node(Lods[0], children: parts), Rename(Part(name + "_" + Lods[1], coarse), Lods[1])]);
            Template(TerrainSettings.s_pathPrefabEntity + name, TemplateComponents.EquipLevels(root));
        }
    }
}
