namespace PlexwireHelper;

/// <summary>Asked for a timed-out packet's messages; true drops the packet instead of resending it.</summary>
public delegate bool RetrySendProtoFilter(List<RawProto> protos);
