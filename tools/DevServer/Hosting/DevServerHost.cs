using System.Diagnostics;
using System.Runtime.ExceptionServices;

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

    // The services that start apart run on workers while the rest start here in order; the lines are written in
    // the order the services were added either way. A failed start stops the starting (the apart ones are waited
    // for), and whatever did start is stopped by the caller.
    private void StartAll(List<IDevService> started)
    {
        var apart = new Dictionary<IDevService, Task<IReadOnlyList<string>>>();
        foreach (IDevService service in m_services)
        {
            if (service.StartsApart)
            {
                apart[service] = Task.Factory.StartNew(service.Start, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
        }

        var lines = new Dictionary<IDevService, IReadOnlyList<string>>();
        ExceptionDispatchInfo? failure = null;
        foreach (IDevService service in m_services)
        {
            if (apart.ContainsKey(service))
            {
                continue;
            }

            try
            {
                lines[service] = service.Start();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
                break;
            }
        }

        foreach ((IDevService service, Task<IReadOnlyList<string>> start) in apart)
        {
            try
            {
                lines[service] = start.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                failure ??= ExceptionDispatchInfo.Capture(e);
            }
        }

        foreach (IDevService service in m_services)
        {
            if (!lines.TryGetValue(service, out IReadOnlyList<string>? said))
            {
                continue;
            }

            foreach (string line in said)
            {
                m_output.WriteLine(service.Name + ": " + line);
            }

            started.Add(service);
        }

        failure?.Throw();
    }

    /// <summary>Starts everything, pumps until <paramref name="cancel"/> fires or <paramref name="runFor"/> passes, then stops.</summary>
    public int Run(CancellationToken cancel, TimeSpan? runFor = null, Action? ready = null)
    {
        var started = new List<IDevService>();
        try
        {
            StartAll(started);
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
