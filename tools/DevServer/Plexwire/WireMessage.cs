namespace DevServer.Plexwire;

/// <summary>One message of a packet as the server sees it: URI, passthrough and the plain protobuf encoding.</summary>
public sealed record WireMessage(string Uri, string Passthrough, byte[] Body);
