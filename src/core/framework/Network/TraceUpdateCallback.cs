namespace Quillmoor.Framework.Network;

/// <summary>Receives one drained trace line: local time, level, text, source file and line.</summary>
public delegate void TraceUpdateCallback(DateTime time, ETracerLevel level, string context, string file, int line);
