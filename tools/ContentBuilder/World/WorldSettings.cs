using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder.World;

/// <summary>content/world/world.json: what the generated world is made from. The same settings give the same bytes.</summary>
public sealed class WorldSettings
{
    public const string FileName = "world.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The world configuration's name; its folders derive from it.</summary>
    public string Name { get; set; } = "World";

    public int Seed { get; set; } = 20261227;

    public int ScenesX { get; set; } = 6;

    public int ScenesZ { get; set; } = 6;

    /// <summary>Side of one scene in world units.</summary>
    public int SceneSize { get; set; } = 256;

    /// <summary>Terrain grid cells along one scene side (the mesh has one more vertex per side).</summary>
    public int SceneCells { get; set; } = 48;

    /// <summary>Side of the generated layer textures.</summary>
    public int TextureSize { get; set; } = 128;

    /// <summary>Side of each scene's baked lightmap.</summary>
    public int LightmapSize { get; set; } = 64;

    /// <summary>The version line of the packaged terrain content.</summary>
    public string Version { get; set; } = "1.0.0";

    public static WorldSettings Read(string path)
    {
        var s = JsonSerializer.Deserialize<WorldSettings>(File.ReadAllBytes(path), s_json) ?? new WorldSettings();
        s.Check(path);
        return s;
    }

    private void Check(string path)
    {
        if (string.IsNullOrWhiteSpace(Name) || Name.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '_'))
            throw new FormatException($"{path}: \"name\" is letters, digits and '_' only");
        if (ScenesX is < 1 or > 64 || ScenesZ is < 1 or > 64)
            throw new FormatException($"{path}: \"scenesX\" and \"scenesZ\" lie between 1 and 64");
        if (SceneSize < 16 || SceneSize % 8 != 0)
            throw new FormatException($"{path}: \"sceneSize\" is a multiple of 8, at least 16");
        if (SceneCells is < 4 or > 256 || TextureSize is < 8 or > 1024 || LightmapSize is < 4 or > 1024)
            throw new FormatException($"{path}: \"sceneCells\" (4..256), \"textureSize\" (8..1024) or \"lightmapSize\" (4..1024) is out of range");
    }
}
