using Corvid.EntryPoint;

namespace Gameplay;

/// <summary>The process-wide slot for the simulation framework facade; the hot-update module fills it.</summary>
public static class FrameworkInstance
{
    public static CorvidFramework? Framework { get; set; }
}
