using System.Text.Json.Serialization;

namespace NativeSdk;

/// <summary>
/// The scenario's serializer metadata, generated at build time: read through reflection, the classes of the
/// default scenario took most of a core for a fifth of a second at every start, which the SDK's first call waited for.
/// </summary>
[JsonSerializable(typeof(SdkScenario))]
internal sealed partial class SdkScenarioJson : JsonSerializerContext
{
}
