using System.Collections.Concurrent;

namespace Corvid.Utility;

/// <summary>What the threaded file sink's worker needs: its queue and its file.</summary>
public sealed record LogTaskInfo(BlockingCollection<string> Queue, string FilePath);
