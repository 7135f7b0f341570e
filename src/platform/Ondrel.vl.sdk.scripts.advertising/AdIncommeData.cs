using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>One ad-revenue notice of the advertising module, with the game's custom data attached.</summary>
public sealed class AdIncommeData
{
    private readonly JsonObject _notice;

    public AdIncommeData(JsonObject? notice)
    {
        _notice = notice is null ? new JsonObject() : (JsonObject)notice.DeepClone();
    }

    public string CustomData { get; private set; } = string.Empty;

    /// <summary>The notice has at least one key.</summary>
    public bool IsCorrect => _notice.Count > 0;

    /// <summary>Keys of the merged record (notice and custom data).</summary>
    public int KeyCount => Merged().Count;

    public string GetAdSource() => SdkJson.GetString(_notice, "qm_ad_source");
    public string GetId() => SdkJson.GetString(_notice, "qm_id");
    public string GetRitId() => SdkJson.GetString(_notice, "qm_rit_id");
    public string GetAdunitFormat() => SdkJson.GetString(_notice, "qm_adunit_format");
    public string GetNetworkName() => SdkJson.GetString(_notice, "qm_network_name");
    public double GetAmountUsd() => SdkJson.GetDouble(_notice, "qm_amount_usd");
    public string GetCurrency() => SdkJson.GetString(_notice, "qm_currency");
    public string GetAdSdkVersion() => SdkJson.GetString(_notice, "qm_ad_sdk_version");

    public void SetCustomData(string json)
    {
        CustomData = json ?? string.Empty;
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "AdIncomeNotice CustomData:" + SecretMask.Json(CustomData));
    }

    /// <summary>The notice with the custom data's keys added; where both have a key, the notice's value stays.</summary>
    public string ToJsonString() => Merged().ToJsonString(SdkJson.WriteOptions);

    private JsonObject Merged()
    {
        var merged = (JsonObject)_notice.DeepClone();
        if (SdkJson.ParseObject(CustomData) is { } custom)
        {
            foreach (var (key, value) in custom)
            {
                if (!merged.ContainsKey(key))
                    merged[key] = value?.DeepClone();
            }
        }
        return merged;
    }
}
