/*
 * Signals that a reply packet is finished, after its records were released.
 */
namespace PlexwireHelper;

public delegate void DelegateRecvPacketFinish(int sequenceId);
