namespace Engine.Graphics;

/// <summary>Whether a renderer takes its ambient from the scene's light probes.</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
}
