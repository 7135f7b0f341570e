namespace DevServer.Hosting;

/// <summary>Log lines of the services that run on their own threads: one shared writer, one whole line at a time.</summary>
internal static class ServiceLog
{
    public static void Write(TextWriter? log, string service, string line)
    {
        if (log is null)
            return;
        lock (log)
            log.WriteLine(service + ": " + line);
    }
}
