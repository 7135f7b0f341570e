/*
 * Lifecycle callbacks that ManagerCtrl invokes on the managers it holds.
 */
namespace Corvid.Utility;

public interface IManager
{
    void Initialize();

    void Start();

    void Update();

    void FixedUpdate();

    void Shutdown();
}
