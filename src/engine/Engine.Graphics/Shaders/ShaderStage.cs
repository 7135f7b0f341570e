/*
 * Tells apart the vertex, fragment and compute stages of shader code.
 */
namespace Engine.Graphics;

internal enum ShaderStage
{
    Vertex,
    Fragment,
    Compute,
}
