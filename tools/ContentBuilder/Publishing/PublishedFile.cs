namespace ContentBuilder.Publishing;

/// <summary>One file of a revision: its name in the writable root and its bytes.</summary>
public sealed record PublishedFile(string Name, byte[] Bytes);
