using Google.Protobuf;

namespace gen.conf;

/// <summary>Returns an input positioned at an encoded table container for the file name, or none when it is not available.</summary>
public delegate CodedInputStream? LazyLoaderCallback(string fileName);
