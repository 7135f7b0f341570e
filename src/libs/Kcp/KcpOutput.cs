namespace Kcp;

/// <summary>
/// Receives one datagram from the engine. The buffer is the engine's own and is written again by its next output,
/// so a callee that sends asynchronously must send from a copy.
/// </summary>
public delegate void KcpOutput(byte[] buffer, int length);
