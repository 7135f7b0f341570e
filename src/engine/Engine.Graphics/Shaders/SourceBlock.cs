namespace Engine.Graphics;

/// <summary>GLSL text cut from a shader file, with the file line its first line came from.</summary>
internal sealed record SourceBlock(int FirstLine, string Text);
