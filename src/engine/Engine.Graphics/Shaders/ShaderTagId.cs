using System.Collections.Concurrent;

namespace Engine.Graphics;

/// <summary>An interned pass tag ("LightMode"). A pass without a tag counts as <see cref="SRPDefaultUnlit"/>.</summary>
public readonly record struct ShaderTagId
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [string.Empty];
    private static readonly object s_lock = new();

    public ShaderTagId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Id = s_ids.GetOrAdd(name, static n =>
        {
            lock (s_lock)
            {
                s_names.Add(n);
                return s_names.Count - 1;
            }
        });
    }

    public int Id { get; }

    public string Name
    {
        get
        {
            lock (s_lock)
                return s_names[Id];
        }
    }

    public static ShaderTagId None => default;

    public static ShaderTagId SRPDefaultUnlit { get; } = new("SRPDefaultUnlit");

    /// <summary>The lit forward pass of the built-in shaders.</summary>
    public static ShaderTagId Forward { get; } = new("Forward");

    public static ShaderTagId ShadowCaster { get; } = new("ShadowCaster");

    public static ShaderTagId DepthOnly { get; } = new("DepthOnly");

    /// <summary>Tags of an older engine generation; pipelines draw objects that only have these with an error material.</summary>
    public static IReadOnlyList<ShaderTagId> LegacyTags { get; } =
        [new("Always"), new("ForwardBase"), new("PrepassBase"), new("Vertex"), new("VertexLMRGBM"), new("VertexLM")];

    public static implicit operator ShaderTagId(string name) => new(name);

    public override string ToString() => Name;
}
