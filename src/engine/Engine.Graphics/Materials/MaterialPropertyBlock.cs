/*
 * Wraps one PropertySheet behind a public interface that takes property names or ids, and pools
 * the wrappers. Name overloads turn the name into an id through Shader.PropertyToId and store into
 * the same sheet entry as the id overloads. Storage, array copying and change tracking are left to
 * the sheet. A rented block is filled, used and then handed to Return once, after which the caller
 * must drop it.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>Per-draw values laid over a material's (a renderer's block, or one passed with a draw).</summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// One unlocked stack for the whole process, so Rent and Return must not overlap on different
    /// threads.
    /// </summary>
    private static readonly Stack<MaterialPropertyBlock> s_pool = new();

    internal PropertySheet Sheet { get; } = new();

    /// <summary>
    /// A null texture or buffer still counts as a stored value, so setting one makes this false.
    /// </summary>
    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    /// <summary>A cleared block from the shared pool; give it back with <see cref="Return"/>.</summary>
    public static MaterialPropertyBlock Rent() => s_pool.Count > 0 ? s_pool.Pop() : new MaterialPropertyBlock();

    public static void Return(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        // Clearing here rather than in Rent lets go of textures and arrays while the block waits,
        // and lets Rent pop without further work.
        block.Clear();
        s_pool.Push(block);
    }

    public bool HasProperty(string name) => Sheet.Has(Shader.PropertyToId(name));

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

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Sheet.SetFloatArray(Shader.PropertyToId(name), values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(Shader.PropertyToId(name), values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(id, values);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Sheet.SetMatrixArray(Shader.PropertyToId(name), values);

    /// <summary>
    /// Gives 0 when the property is missing or is neither a float nor an int.
    /// </summary>
    public float GetFloat(string name) => Sheet.GetFloat(Shader.PropertyToId(name));

    /// <summary>
    /// Reads colours as well as vectors; a missing property or another kind gives the zero vector.
    /// </summary>
    public Vector4 GetVector(string name) => Sheet.GetVector(Shader.PropertyToId(name));

    public Texture? GetTexture(string name) => Sheet.GetTexture(Shader.PropertyToId(name));

    /// <summary>A copy that later changes to this block don't touch (used when a draw is queued for later).</summary>
    internal MaterialPropertyBlock Snapshot()
    {
        // Made outside the pool. CopyFrom clones the arrays, while textures and buffers stay
        // shared by reference.
        var copy = new MaterialPropertyBlock();
        copy.Sheet.CopyFrom(Sheet);
        return copy;
    }
}
