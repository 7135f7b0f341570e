/*
 * Tells a real OpenGL device from none; Null is the default value.
 */
namespace Engine.Graphics;

public enum GraphicsApi
{
    Null,
    OpenGLCore,
}
