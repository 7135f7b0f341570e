/*
 * Holds a parsed graphics shader and, in its static half, the process-wide property ids, global
 * values and global keywords. FromSource parses text, logs errors and builds the object; passes
 * are created only for an error-free document and compile their variants later, through WarmUp or
 * when needed. PropertyToId underlies the rest: property lookups and the global setters turn names
 * into ids and use those as keys. The static setters and getters forward to ShaderGlobals, so a
 * value set there is not tied to one shader.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Our shader asset: passes of GLSL 4.50 with tags, render state and keywords, a queue and property defaults.
/// Made from the text format of content/shaders (see its README). A file that does not parse still gives a shader;
/// it is not supported, and draws with it show the error shader.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>
    /// Shared by all shaders and property sheets. Entries are not removed here, which keeps an id
    /// valid for the life of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static int s_nextPropertyId;
    private readonly Dictionary<int, ShaderProperty> _properties = new();
    private readonly List<ShaderPass> _passes = new();

    private Shader(ShaderDocument doc)
    {
        Name = doc.Name.Length > 0 ? doc.Name : System.IO.Path.GetFileNameWithoutExtension(doc.Path);
        SourcePath = doc.Path;
        RenderQueue = doc.Queue;
        RenderType = doc.RenderType;
        Errors = doc.Errors.ToArray();
        // If a property is declared twice, the lookup keeps the last one, while the Properties
        // list below keeps both.
        foreach (var p in doc.Properties)
            _properties[p.Id] = p;
        Properties = doc.Properties.ToArray();
        // Passes are built last because each receives this shader, whose name, queue and
        // properties are set by then. With errors the list stays empty, which also makes
        // IsSupported false.
        if (Errors.Count == 0)
        {
            for (var i = 0; i < doc.Passes.Count; i++)
                _passes.Add(new ShaderPass(this, i, doc.Passes[i], doc.Keywords, doc.Common));
        }
    }

    /// <summary>The interned id of a property name, stable for the process.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Increment returns the new value, so the first id is 1 and 0 is not handed out at the
        // start. When two threads add the same name at once, the factory may run twice; both get
        // the stored id and the other number is skipped, so ids are unique but may have gaps.
        return s_propertyIds.GetOrAdd(name, static _ => Interlocked.Increment(ref s_nextPropertyId));
    }

    /// <summary>Parses a shader; errors are logged and kept in <see cref="Errors"/>.</summary>
    public static Shader FromSource(string source, string path = "")
    {
        ArgumentNullException.ThrowIfNull(source);
        var doc = ShaderParser.Parse(source, path);
        // Added before the constructor runs, since it copies the errors and decides from them
        // whether to build passes.
        if (doc.Kernels.Count > 0)
            doc.Errors.Add($"{path}: '{doc.Name}' holds compute kernels; load it as a compute shader.");
        var shader = new Shader(doc);
        foreach (var e in shader.Errors)
            EngineLog.LogError($"Shader '{shader.Name}': {e}");
        return shader;
    }

    /// <summary>A shader by its name, from the built-in shaders and those added to the library; none when unknown.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    public string SourcePath { get; }

    public int RenderQueue { get; }

    public string RenderType { get; }

    public IReadOnlyList<string> Errors { get; }

    /// <summary>
    /// A file that parses without errors but declares no passes is also unsupported.
    /// </summary>
    public bool IsSupported => Errors.Count == 0 && _passes.Count > 0;

    public IReadOnlyList<ShaderPass> Passes => _passes;

    public int PassCount => _passes.Count;

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public ShaderProperty? FindProperty(int id) => _properties.GetValueOrDefault(id);

    /// <summary>
    /// Looking up a name interns it, even if this shader does not declare the property.
    /// </summary>
    public ShaderProperty? FindProperty(string name) => FindProperty(PropertyToId(name));

    /// <summary>The first pass with this tag, or -1.</summary>
    public int FindPass(ShaderTagId tag)
    {
        // Passes are searched in file order, so the index returned is the one to use with Passes.
        // A missing tag is not logged, as passes are often optional.
        for (var i = 0; i < _passes.Count; i++)
        {
            if (_passes[i].Tag == tag)
                return i;
        }
        return -1;
    }

    public int FindPass(string name)
    {
        for (var i = 0; i < _passes.Count; i++)
        {
            // Pass names ignore case here, unlike kernel names in ComputeShader, and the first
            // match wins.
            if (string.Equals(_passes[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>Compiles every pass for the keywords enabled now (plus the given ones). True when all of them work.</summary>
    public bool WarmUp(GraphicsDevice device, IEnumerable<string>? keywords = null)
    {
        // An unsupported shader starts as false and cannot become true again, since the loop only
        // ANDs into it.
        var ok = IsSupported;
        // Copied once because the sequence is used again for each pass, and a lazy one would
        // otherwise be re-evaluated every time. Null stays null.
        var list = keywords?.ToList();
        foreach (var p in _passes)
            ok &= p.Compile(device, list);
        return ok;
    }

    protected internal override void OnDestroyed()
    {
        // The passes own the compiled variants, so each is asked to delete its own.
        foreach (var p in _passes)
            p.DeleteVariants();
    }

    // ---- global properties and keywords ----

    public static void SetGlobalFloat(string name, float value) => ShaderGlobals.Sheet.SetFloat(PropertyToId(name), value);

    /// <summary>
    /// The id overloads skip the dictionary lookup that the name overloads make on each call. Ids
    /// must come from PropertyToId, for example the ones kept in ShaderIds.
    /// </summary>
    public static void SetGlobalFloat(int id, float value) => ShaderGlobals.Sheet.SetFloat(id, value);

    public static void SetGlobalInt(string name, int value) => ShaderGlobals.Sheet.SetInt(PropertyToId(name), value);

    public static void SetGlobalInt(int id, int value) => ShaderGlobals.Sheet.SetInt(id, value);

    public static void SetGlobalVector(string name, Vector4 value) => ShaderGlobals.Sheet.SetVector(PropertyToId(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => ShaderGlobals.Sheet.SetVector(id, value);

    public static void SetGlobalColor(string name, Color value) => ShaderGlobals.Sheet.SetColor(PropertyToId(name), value);

    public static void SetGlobalColor(int id, Color value) => ShaderGlobals.Sheet.SetColor(id, value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderGlobals.Sheet.SetMatrix(PropertyToId(name), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => ShaderGlobals.Sheet.SetMatrix(id, value);

    public static void SetGlobalTexture(string name, Texture? value) => ShaderGlobals.Sheet.SetTexture(PropertyToId(name), value);

    public static void SetGlobalTexture(int id, Texture? value) => ShaderGlobals.Sheet.SetTexture(id, value);

    public static void SetGlobalBuffer(string name, GraphicsBuffer? value) => ShaderGlobals.Sheet.SetBuffer(PropertyToId(name), value);

    public static void SetGlobalBuffer(int id, GraphicsBuffer? value) => ShaderGlobals.Sheet.SetBuffer(id, value);

    public static void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => ShaderGlobals.Sheet.SetFloatArray(PropertyToId(name), values);

    public static void SetGlobalFloatArray(int id, ReadOnlySpan<float> values) => ShaderGlobals.Sheet.SetFloatArray(id, values);

    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => ShaderGlobals.Sheet.SetVectorArray(PropertyToId(name), values);

    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values) => ShaderGlobals.Sheet.SetVectorArray(id, values);

    public static void SetGlobalMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => ShaderGlobals.Sheet.SetMatrixArray(PropertyToId(name), values);

    public static void SetGlobalMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => ShaderGlobals.Sheet.SetMatrixArray(id, values);

    /// <summary>
    /// Reading a global by name interns that name as well, even if nothing has set it.
    /// </summary>
    public static float GetGlobalFloat(string name) => ShaderGlobals.Sheet.GetFloat(PropertyToId(name));

    public static Vector4 GetGlobalVector(string name) => ShaderGlobals.Sheet.GetVector(PropertyToId(name));

    public static Vector4 GetGlobalVector(int id) => ShaderGlobals.Sheet.GetVector(id);

    public static Matrix4x4 GetGlobalMatrix(string name) => ShaderGlobals.Sheet.GetMatrix(PropertyToId(name));

    public static Texture? GetGlobalTexture(string name) => ShaderGlobals.Sheet.GetTexture(PropertyToId(name));

    /// <summary>
    /// Affects each shader that declares the keyword, not just one. ComputeShader, for example,
    /// adds this set to its own keywords when it next picks a variant.
    /// </summary>
    public static void EnableKeyword(string keyword) => ShaderGlobals.SetKeyword(keyword, true);

    public static void DisableKeyword(string keyword) => ShaderGlobals.SetKeyword(keyword, false);

    public static void SetKeyword(string keyword, bool enabled) => ShaderGlobals.SetKeyword(keyword, enabled);

    /// <summary>
    /// Looks at the global set only; a keyword enabled on a single compute shader is not reported
    /// here.
    /// </summary>
    public static bool IsKeywordEnabled(string keyword) => ShaderGlobals.Keywords.Contains(ShaderKeywords.Id(keyword));

    /// <summary>Clears the global properties and keywords.</summary>
    public static void ResetGlobals() => ShaderGlobals.Reset();
}
