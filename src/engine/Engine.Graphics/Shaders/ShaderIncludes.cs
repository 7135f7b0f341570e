using System.Reflection;

namespace Engine.Graphics;

/// <summary>
/// GLSL that several shader files share: the files of content/shaders/include, compiled into this assembly so that a
/// shader parsed anywhere (a bundle, the content build, an embedded resource) finds them. <c>@include "NAME"</c>
/// inside a block pastes one; its lines are GLSL source string 2 and up, so compile errors name the include.
/// </summary>
internal static class ShaderIncludes
{
    private const string ResourcePrefix = "ShaderIncludes/";

    /// <summary>The source string number of the first include (0 is the shader file, 1 the prelude).</summary>
    public const int FirstSourceString = 2;

    private static readonly Lazy<(string Name, string Text)[]> s_all = new(Load);

    public static IEnumerable<string> Names => s_all.Value.Select(i => i.Name);

    /// <summary>The include called <paramref name="name"/> (its file name) and its source string number.</summary>
    public static bool TryGet(string name, out int sourceString, out string text)
    {
        var all = s_all.Value;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].Name == name)
            {
                sourceString = FirstSourceString + i;
                text = all[i].Text;
                return true;
            }
        }
        sourceString = 0;
        text = string.Empty;
        return false;
    }

    /// <summary>The name of the include with that source string number, or null.</summary>
    public static string? NameOf(int sourceString)
    {
        var i = sourceString - FirstSourceString;
        var all = s_all.Value;
        return i >= 0 && i < all.Length ? all[i].Name : null;
    }

    private static (string Name, string Text)[] Load()
    {
        var assembly = typeof(ShaderIncludes).Assembly;
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => (n[ResourcePrefix.Length..], Read(assembly, n)))
            .ToArray();
    }

    private static string Read(Assembly assembly, string resource)
    {
        using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
        return reader.ReadToEnd().TrimStart('\uFEFF').Replace("\r\n", "\n");
    }
}
