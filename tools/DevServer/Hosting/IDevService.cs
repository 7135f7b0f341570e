namespace DevServer.Hosting;

/// <summary>
/// One independent service of the development backend. The host starts every service, pumps them in turn on one
/// thread (the framework pieces some of them use are single-threaded) and stops them in reverse order.
/// </summary>
public interface IDevService
{
    string Name { get; }

    /// <summary>Binds what the service listens on; returns the lines that tell where it can be reached.</summary>
    IReadOnlyList<string> Start();

    /// <summary>
    /// True for a service whose start takes long and reads nothing of the other services: the host starts it on a
    /// worker while the others start, and pumps it on its own thread afterwards as usual.
    /// </summary>
    bool StartsApart => false;

    /// <summary>One pass of work; must not block.</summary>
    void Update();

    void Stop();
}
