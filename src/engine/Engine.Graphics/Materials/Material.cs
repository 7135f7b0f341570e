/*
 * Keeps what a draw needs besides geometry: a shader, a sheet of property values keyed by integer
 * id, a set of keywords and two draw settings, the render queue and instancing. Overloads taking a
 * name turn it into an id with Shader.PropertyToId and then use the same sheet. Changing the
 * shader, queue or instancing to a different value calls DrawChanges.Note, while the property and
 * keyword setters here do not. Float, vector and colour reads fall back to the shader's declared
 * default; matrix, texture and buffer reads ask the sheet alone.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A shader with property values and keywords. Values not set here come from the global table, then the shader's
/// declared defaults. A render queue of -1 means the shader's own.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Resolved once per process, so MainTexture and Color skip the name lookup on each access.
    /// </summary>
    private static readonly int s_mainTex = Shader.PropertyToId("_MainTex");
    private static readonly int s_color = Shader.PropertyToId("_Color");
    /// <summary>
    /// Ids of the same keywords that _keywords holds by name. The two sets must change together,
    /// which EnableKeyword and DisableKeyword see to.
    /// </summary>
    private readonly HashSet<int> _keywordIds = new();
    /// <summary>
    /// Ordinal sorting makes enumeration independent of culture and of the order in which keywords
    /// were enabled.
    /// </summary>
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;
    /// <summary>
    /// Holds the raw setting: -1 defers to the shader, 0 to 5000 overrides it.
    /// </summary>
    private int _renderQueue = -1;

    /// <summary>
    /// A null shader is accepted; the material then has no passes and, unless a queue is set, sorts
    /// as Geometry.
    /// </summary>
    public Material(Shader? shader)
    {
        _shader = shader;
        Name = shader?.Name ?? "Material";
    }

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Sheet.CopyFrom(source.Sheet);
        // Going through EnableKeyword fills both the name set and the id set.
        foreach (var k in source._keywords)
            EnableKeyword(k);
        // Copies the field, not the property: with -1 over a shader queue of 3000, the property
        // would return 3000 and pin the copy to it even after a shader change.
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
    }

    internal PropertySheet Sheet { get; } = new();

    /// <summary>
    /// The live set, not a copy; changing it directly would leave the names in _keywords out of
    /// step.
    /// </summary>
    internal HashSet<int> KeywordIds => _keywordIds;

    /// <summary>Never saved or listed (engine-made materials).</summary>
    public bool IsHidden { get; set; }

    public Shader? Shader
    {
        get => _shader;
        set
        {
            if (ReferenceEquals(value, _shader))
                return;
            _shader = value;
            DrawChanges.Note();
        }
    }

    public int RenderQueue
    {
        // Resolves the queue on each read, so after setting -1 this returns the shader's queue,
        // not -1. Zero counts as an override. The Graphics prefix is needed because plain
        // RenderQueue would mean this property.
        get => _renderQueue >= 0 ? _renderQueue : _shader?.RenderQueue ?? Graphics.RenderQueue.Geometry;
        set
        {
            if (value is < -1 or > 5000)
                throw new ArgumentOutOfRangeException(nameof(value), $"A render queue is -1 (the shader's) or 0 to 5000, not {value}.");
            // Compares with the raw setting, so going from -1 to the very number the shader uses
            // still counts as a change: later shader swaps no longer affect the queue.
            if (value == _renderQueue)
                return;
            _renderQueue = value;
            DrawChanges.Note();
        }
    }

    /// <summary>Allows instanced drawing of renderers that share this material.</summary>
    public bool EnableInstancing
    {
        get => _enableInstancing;
        set
        {
            if (value == _enableInstancing)
                return;
            _enableInstancing = value;
            DrawChanges.Note();
        }
    }

    private bool _enableInstancing;

    public int PassCount => _shader?.PassCount ?? 0;

    /// <summary>A hidden material for engine use: never saved, destroyed by whoever made it.</summary>
    public static Material CreateHidden(Shader shader) => new(shader) { IsHidden = true, Name = "Hidden/" + shader.Name };

    // ---- keywords ----

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        // Add returns false for a keyword already present, so repeated calls do nothing more.
        if (_keywords.Add(keyword))
            _keywordIds.Add(Graphics.ShaderKeywords.Id(keyword));
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Remove(keyword))
            _keywordIds.Remove(Graphics.ShaderKeywords.Id(keyword));
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    // ---- properties ----

    /// <summary>Set on the material, or declared by its shader.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    /// <summary>
    /// True for a property that the shader only declares, so it does not prove that a value was set
    /// here.
    /// </summary>
    public bool HasProperty(int id) => Sheet.Has(id) || _shader?.FindProperty(id) is not null;

    public void SetFloat(string name, float value) => Sheet.SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => Sheet.SetFloat(id, value);

    public void SetInt(string name, int value) => Sheet.SetInt(Shader.PropertyToId(name), value);

    public void SetInt(int id, int value) => Sheet.SetInt(id, value);

    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);

    public void SetColor(string name, Color value) => Sheet.SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Sheet.SetColor(id, value);

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToId(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => Sheet.SetMatrix(id, value);

    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public void SetBuffer(string name, GraphicsBuffer? value) => Sheet.SetBuffer(Shader.PropertyToId(name), value);

    public void SetBuffer(int id, GraphicsBuffer? value) => Sheet.SetBuffer(id, value);

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Sheet.SetFloatArray(Shader.PropertyToId(name), values);

    public void SetFloatArray(int id, ReadOnlySpan<float> values) => Sheet.SetFloatArray(id, values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(Shader.PropertyToId(name), values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(id, values);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Sheet.SetMatrixArray(Shader.PropertyToId(name), values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Sheet.SetMatrixArray(id, values);

    /// <summary>Scale and offset of a texture's coordinates, read by shaders as <c>{name}_ST</c>.</summary>
    public void SetTextureScaleOffset(string name, Vector2 scale, Vector2 offset) =>
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, offset.X, offset.Y));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    /// <summary>
    /// The sheet is asked first whether it has the id, so a value explicitly set to 0 wins over the
    /// shader's default. Without either, the result is 0.
    /// </summary>
    public float GetFloat(int id) => Sheet.TryGet(id, out _) ? Sheet.GetFloat(id) : _shader?.FindProperty(id)?.DefaultValue.X ?? 0f;

    /// <summary>
    /// Passes through a float and truncates toward zero: 2.7 reads as 2 and -2.7 as -2. Whole
    /// numbers are exact up to 16,777,216.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));

    /// <summary>
    /// Same order as GetFloat, with the declared default's four components, or zero when nothing
    /// declares the id.
    /// </summary>
    public Vector4 GetVector(int id) => Sheet.TryGet(id, out _) ? Sheet.GetVector(id) : _shader?.FindProperty(id)?.DefaultValue ?? Vector4.Zero;

    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public Matrix4x4 GetMatrix(string name) => Sheet.GetMatrix(Shader.PropertyToId(name));

    public Texture? GetTexture(string name) => Sheet.GetTexture(Shader.PropertyToId(name));

    public Texture? GetTexture(int id) => Sheet.GetTexture(id);

    public GraphicsBuffer? GetBuffer(string name) => Sheet.GetBuffer(Shader.PropertyToId(name));

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => Sheet.GetTexture(s_mainTex);
        set => Sheet.SetTexture(s_mainTex, value);
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    /// <summary>Copies values and keywords from another material (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Sheet.CopyFrom(other.Sheet);
        // Old keywords go first, or the result would be the union of both sets. The loop runs over
        // an array because DisableKeyword removes from _keywords, and changing a set while
        // enumerating it throws.
        foreach (var k in _keywords.ToArray())
            DisableKeyword(k);
        foreach (var k in other._keywords)
            EnableKeyword(k);
    }

    /// <summary>The pass index with this tag, or -1.</summary>
    public int FindPass(ShaderTagId tag) => _shader?.FindPass(tag) ?? -1;
}
