using System.Diagnostics;

namespace DevServer.Hosting;

/// <summary>Runs the registered services on one thread until cancelled or until the run time is over.</summary>
public sealed class DevServerHost
{
    private readonly List<IDevService> m_services = [];
    private readonly TextWriter m_output;

    public DevServerHost(TextWriter output)
    {
        m_output = output;
    }

    public IReadOnlyList<IDevService> Services => m_services;

    public void Add(IDevService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        m_services.Add(service);
    }

    /// <summary>Starts everything, pumps until <paramref name="cancel"/> fires or <paramref name="runFor"/> passes, then stops.</summary>
    public int Run(CancellationToken cancel, TimeSpan? runFor = null, Action? ready = null)
    {
        var started = new List<IDevService>();
        try
        {
            foreach (IDevService service in m_services)
            {
                foreach (string line in service.Start())
                {
                    m_output.WriteLine(service.Name + ": " + line);
                }

                started.Add(service);
            }

            m_output.WriteLine("Ready.  Press Ctrl+C to stop.");
            m_output.Flush();
            ready?.Invoke();
            var clock = Stopwatch.StartNew();
            while (!cancel.IsCancellationRequested && (runFor is null || clock.Elapsed < runFor.Value))
            {
                foreach (IDevService service in m_services)
                {
                    service.Update();
                }

                // The services poll non-blocking sockets; a millisecond's rest keeps an idle host idle.
                Thread.Sleep(1);
            }

            return 0;
        }
        catch (Exception e)
        {
            m_output.WriteLine("DevServer failed: " + e.Message);
            return 1;
        }
        finally
        {
            for (int i = started.Count - 1; i >= 0; i--)
            {
                started[i].Stop();
                m_output.WriteLine(started[i].Name + ": stopped.");
            }

            m_output.Flush();
        }
    }
}
