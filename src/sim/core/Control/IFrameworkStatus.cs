namespace Corvid.Core;

/// <summary>What the framework's components may ask about the running framework.</summary>
public interface IFrameworkStatus
{
    bool Started { get; }

    bool Paused { get; }

    int CurrentFrame { get; }

    int NetworkHostId { get; }

    bool StateInitComplete { get; }

    bool SuperPauseActive { get; }

    bool IsInRollback { get; }

    bool IsRollingFoward { get; }

    bool ReplayActive { get; }

    bool IsServer { get; }
}
