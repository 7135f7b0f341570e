namespace Corvid.Core;

/// <summary>The framework core's own per-update and per-tick steps, driven by the frame controller.</summary>
public interface IUpdateControlInternal
{
    void Update();

    void PostUpdate();

    void FixedUpdate();

    void PostFixedUpdate();
}
