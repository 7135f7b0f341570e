namespace DevServer.Files;

/// <summary>One answered file request: which server, the method, the decoded path, the Range asked, the status and the body bytes sent.</summary>
public sealed record FileRequestRecord(string Server, string Method, string Path, string? Range, int Status, long BytesSent);
