namespace Corvid.Core;

/// <summary>A host object called once per host update and once per tick.</summary>
public interface IUpdateControl
{
    void Update();

    void FixedUpdate();
}
