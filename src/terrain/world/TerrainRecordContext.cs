using System.Text.Json.Serialization;

namespace ZK_Terrain;

/// <summary>
/// Serializer metadata for the scene records, made at build time: the record codec's reflection path sets every
/// value field through a boxed object (no code is emitted at run time), about a megabyte of garbage for each scene
/// a border brings in.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TerrainChunkConfig))]
internal sealed partial class TerrainRecordContext : JsonSerializerContext;
