namespace Engine.Graphics;

/// <summary>A renderer that passed culling: its mesh, world bounds and distance from the camera.</summary>
public readonly record struct VisibleRenderer(Renderer Renderer, Mesh Mesh, Bounds Bounds, float Distance);
