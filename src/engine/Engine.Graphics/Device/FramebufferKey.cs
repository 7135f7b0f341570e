namespace Engine.Graphics;

/// <summary>The attachments of one framebuffer object: texture, mip and slice (-1 for all) of up to 8 colours and a depth.</summary>
internal readonly record struct FramebufferKey(
    Attachment C0, Attachment C1, Attachment C2, Attachment C3,
    Attachment C4, Attachment C5, Attachment C6, Attachment C7,
    Attachment Depth, bool DepthHasStencil)
{
    public Attachment Color(int i) => i switch
    {
        0 => C0,
        1 => C1,
        2 => C2,
        3 => C3,
        4 => C4,
        5 => C5,
        6 => C6,
        _ => C7,
    };

    public bool Uses(uint texture) =>
        texture != 0 && (C0.Texture == texture || C1.Texture == texture || C2.Texture == texture || C3.Texture == texture
        || C4.Texture == texture || C5.Texture == texture || C6.Texture == texture || C7.Texture == texture || Depth.Texture == texture);
}
