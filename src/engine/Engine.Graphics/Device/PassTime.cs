namespace Engine.Graphics;

/// <summary>One render pass's time in a frame: on the GL side and on the main thread recording and issuing it.</summary>
public readonly record struct PassTime(string Name, double GpuMilliseconds, double CpuMilliseconds);
