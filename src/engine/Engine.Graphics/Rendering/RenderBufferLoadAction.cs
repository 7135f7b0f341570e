namespace Engine.Graphics;

/// <summary>What a target holds when a pass starts drawing into it.</summary>
public enum RenderBufferLoadAction
{
    /// <summary>What was drawn before.</summary>
    Load,

    /// <summary>The binding's clear colour (or depth 1).</summary>
    Clear,

    /// <summary>Anything: the pass overwrites every pixel.</summary>
    DontCare,
}
