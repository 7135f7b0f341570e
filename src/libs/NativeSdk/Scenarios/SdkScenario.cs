using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace NativeSdk;

/// <summary>
/// How the desktop stand-in answers: one JSON document (see README.md). Every section is optional and has the
/// defaults of the default scenario, in which the SDK installs and the player logs in as a guest.
/// </summary>
public sealed class SdkScenario
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        TypeInfoResolver = SdkScenarioJson.Default,
    };

    public InstallScenario Install { get; set; } = new();

    public LoginScenario Login { get; set; } = new();

    public RemovalScenario AccountRemoval { get; set; } = new();

    public AdScenario Ads { get; set; } = new();

    public ShareScenario Share { get; set; } = new();

    public DeepLinkScenario DeepLink { get; set; } = new();

    public SurveyScenario Survey { get; set; } = new();

    public AttributionScenario Attribution { get; set; } = new();

    /// <summary>The device level the device-level query answers (0 for a failure); unset, the machine is rated.</summary>
    public int? DeviceLevel { get; set; }

    /// <summary>Unread help-desk messages reported on request.</summary>
    public int HelpshiftUnreadCount { get; set; }

    /// <summary>When set, the push service reports itself registered with this token once its delegate is set.</summary>
    public string? PushToken { get; set; }

    /// <summary>The built-in scenario: install succeeds, the player logs in as a guest, ads load, shares complete.</summary>
    public static SdkScenario Default
    {
        get
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("NativeSdk.default-scenario.json")
                ?? throw new InvalidOperationException("The default SDK scenario is missing from the NativeSdk assembly.");
            using var reader = new StreamReader(stream);
            return Parse(reader.ReadToEnd());
        }
    }

    /// <summary>Reads a scenario; a malformed one fails with a message that says where.</summary>
    public static SdkScenario Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<SdkScenario>(json, s_json)
                ?? throw new FormatException("The SDK scenario is empty (null).");
        }
        catch (JsonException e)
        {
            throw new FormatException($"The SDK scenario is not valid: {e.Message}", e);
        }
    }

    public static SdkScenario Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }
}
