namespace Engine.Host;

/// <summary>No GL 4.5 core context could be had (no SDL video, no EGL or GL driver, or too old a GL).</summary>
public sealed class GlContextException : Exception
{
    public GlContextException(string message)
        : base(message)
    {
    }

    public GlContextException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
