namespace Corvid.Core;

/// <summary>A host system with a lifecycle, registered through the facade.</summary>
public interface ISystemControl
{
    void Initialize();

    void Start();

    void Update();

    void FixedUpdate();

    void Stop();
}
