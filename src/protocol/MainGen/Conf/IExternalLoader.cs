namespace gen.conf.conf_loader;

/// <summary>An outside loader that an update locks before the snapshot swap and loads after it.</summary>
public interface IExternalLoader
{
    /// <summary>Loads its own data; called while locked.</summary>
    void LoadLockLess();

    void Lock();

    void Unlock();
}
