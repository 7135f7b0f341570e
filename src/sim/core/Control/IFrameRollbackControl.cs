namespace Corvid.Core;

/// <summary>How the router re-runs ticks and moves the frame counter during a rollback.</summary>
public interface IFrameRollbackControl
{
    void RequestFixedUpdate();

    void ResetFrameTo(int frame, int deltaTime);
}
