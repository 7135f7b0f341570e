/*
 * Resolves each property name here to its interned integer once, when the runtime initialises the
 * class, so callers can pass ints to the id overloads on Shader without a string lookup. The
 * numbers follow the order in which names are first requested in the process, so they can differ
 * between runs and must not be saved or hard-coded.
 */
namespace Engine.Graphics;

/// <summary>Ids of the built-in properties the engine prelude declares and the pipeline fills.</summary>
public static class ShaderIds
{
    /// <summary>
    /// Names are interned by ordinal comparison, so a string that differs from the shader's
    /// spelling only in case gets a different id.
    /// </summary>
    public static readonly int MatrixV = Shader.PropertyToId("_MatrixV");
    public static readonly int MatrixP = Shader.PropertyToId("_MatrixP");
    public static readonly int MatrixVP = Shader.PropertyToId("_MatrixVP");
    public static readonly int MatrixInvV = Shader.PropertyToId("_MatrixInvV");
    public static readonly int MatrixInvP = Shader.PropertyToId("_MatrixInvP");
    public static readonly int MatrixInvVP = Shader.PropertyToId("_MatrixInvVP");
    public static readonly int WorldSpaceCameraPos = Shader.PropertyToId("_WorldSpaceCameraPos");
    public static readonly int Time = Shader.PropertyToId("_Time");
    public static readonly int ScreenParams = Shader.PropertyToId("_ScreenParams");
    public static readonly int ProjectionParams = Shader.PropertyToId("_ProjectionParams");
    public static readonly int ZBufferParams = Shader.PropertyToId("_ZBufferParams");
    public static readonly int MainLightPosition = Shader.PropertyToId("_MainLightPosition");
    public static readonly int MainLightColor = Shader.PropertyToId("_MainLightColor");
    public static readonly int AmbientColor = Shader.PropertyToId("_AmbientColor");
    public static readonly int MainTex = Shader.PropertyToId("_MainTex");
    public static readonly int Color = Shader.PropertyToId("_Color");
}
