/*
 * Tells UseDepthBuffer how a pass uses depth; the Write bit records a write and forbids sampling
 * that texture.
 */
namespace Engine.Graphics;

[Flags]
public enum DepthAccess
{
    Read = 1,
    Write = 2,
    ReadWrite = Read | Write,
}
