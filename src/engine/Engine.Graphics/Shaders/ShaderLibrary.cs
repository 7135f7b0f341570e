/*
 * Keeps two process-wide tables, one for shaders and one for compute shaders, keyed by exact,
 * case-sensitive name. Lookups and Add first call LoadBuiltIns, which fills the tables once from
 * the assembly's embedded resources. Files and folders go through LoadFile to AddSource, where
 * IsCompute picks the table by looking at the text. The tables are plain dictionaries without
 * locking, so callers must not use them from several threads at once.
 */
using System.Reflection;

namespace Engine.Graphics;

/// <summary>
/// Shaders by name. The engine's built-in shaders ("Engine/Unlit", "Engine/SimpleLit", "Engine/Error",
/// "Engine/Blit") ship inside this assembly; content adds its own with <see cref="Add"/> or <see cref="LoadDirectory"/>.
/// </summary>
public static class ShaderLibrary
{
    public const string ErrorShaderName = "Engine/Error";
    public const string UnlitShaderName = "Engine/Unlit";
    public const string SimpleLitShaderName = "Engine/SimpleLit";
    public const string BlitShaderName = "Engine/Blit";

    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ComputeShader> s_compute = new(StringComparer.Ordinal);
    private static bool s_builtInsLoaded;

    /// <summary>The magenta shader drawn in place of passes that fail to compile.</summary>
    public static Shader? ErrorShader => Find(ErrorShaderName);

    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        LoadBuiltIns();
        // An entry whose object is no longer alive counts as missing. It stays in the table until
        // another shader takes its name or Reset runs.
        return s_shaders.TryGetValue(name, out var s) && s.IsAlive() ? s : null;
    }

    public static ComputeShader? FindCompute(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        LoadBuiltIns();
        return s_compute.TryGetValue(name, out var s) && s.IsAlive() ? s : null;
    }

    /// <summary>Adds or replaces a shader under its name.</summary>
    public static void Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        LoadBuiltIns();
        // The last one added wins, so content can replace a built-in by using its name,
        // "Engine/Error" included.
        s_shaders[shader.Name] = shader;
    }

    public static void Add(ComputeShader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        LoadBuiltIns();
        s_compute[shader.Name] = shader;
    }

    /// <summary>Reads a shader file: a compute shader when it holds kernels, else a shader. Unreadable files log an error.</summary>
    public static EngineObject? LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Shader file '{path}' could not be read: {e.Message}");
            return null;
        }
        return AddSource(text, path);
    }

    /// <summary>Loads every *.shader file below a folder.</summary>
    public static int LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            return 0;
        var n = 0;
        // Ordinal order makes the result independent of the file system: if two files declare the
        // same name, the later path wins on each run.
        foreach (var file in Directory.EnumerateFiles(directory, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (LoadFile(file) is not null)
                n++;
        }
        return n;
    }

    internal static EngineObject AddSource(string text, string path)
    {
        if (IsCompute(text))
        {
            var cs = ComputeShader.FromSource(text, path);
            Add(cs);
            return cs;
        }
        var s = Shader.FromSource(text, path);
        Add(s);
        return s;
    }

    internal static bool IsCompute(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var t = line.TrimStart();
            if (t.StartsWith("@kernel", StringComparison.OrdinalIgnoreCase))
                return true;
            if (t.StartsWith("@pass", StringComparison.OrdinalIgnoreCase))
                return false;
        }
        return false;
    }

    /// <summary>Forgets every shader; the built-ins load again on the next lookup.</summary>
    public static void Reset()
    {
        // Only the references are dropped; the shader objects themselves are not destroyed here.
        s_shaders.Clear();
        s_compute.Clear();
        s_builtInsLoaded = false;
    }

    private static void LoadBuiltIns()
    {
        if (s_builtInsLoaded)
            return;
        // Set before the work, so a lookup made while the built-ins are loading returns at once
        // instead of starting the load again.
        s_builtInsLoaded = true;
        var asm = typeof(ShaderLibrary).Assembly;
        foreach (var res in asm.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!res.StartsWith("Shaders/", StringComparison.Ordinal) || !res.EndsWith(".shader", StringComparison.Ordinal))
                continue;
            using var stream = asm.GetManifestResourceStream(res);
            if (stream is null)
                continue;
            using var reader = new StreamReader(stream);
            var text = reader.ReadToEnd();
            if (IsCompute(text))
            {
                var cs = ComputeShader.FromSource(text, res);
                // TryAdd keeps an entry that already has the name, so among built-ins the first in
                // ordinal resource order stays.
                s_compute.TryAdd(cs.Name, cs);
            }
            else
            {
                var s = Shader.FromSource(text, res);
                s_shaders.TryAdd(s.Name, s);
            }
        }
    }
}
