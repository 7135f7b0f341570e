/*
 * Holds framework state as plain settable properties, so a controller or router can be tested
 * without a framework; the defaults describe a started, initialized host that is not a server.
 */
using Corvid.Core;

namespace Sim.Tests.Core;

/// <summary>Framework status answers a test sets.</summary>
internal sealed class FakeStatus : IFrameworkStatus
{
    public bool Started { get; set; } = true;

    public bool Paused { get; set; }

    public int CurrentFrame { get; set; }

    public int NetworkHostId { get; set; } = 1;

    public bool StateInitComplete { get; set; } = true;

    public bool SuperPauseActive { get; set; }

    public bool IsInRollback { get; set; }

    public bool IsRollingFoward { get; set; }

    public bool ReplayActive { get; set; }

    public bool IsServer { get; set; }
}
