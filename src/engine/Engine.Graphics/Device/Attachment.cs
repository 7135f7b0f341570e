namespace Engine.Graphics;

/// <summary>One framebuffer attachment: a texture, its mip level and slice (-1 for all slices).</summary>
internal readonly record struct Attachment(uint Texture, int Mip, int Slice);
