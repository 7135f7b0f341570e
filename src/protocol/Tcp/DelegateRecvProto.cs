/*
 * Hands on a received message after its one-shot handlers have run.
 */
namespace PlexwireHelper;

public delegate void DelegateRecvProto(int sequenceId, string passthrough, string uri, byte[] payload);
