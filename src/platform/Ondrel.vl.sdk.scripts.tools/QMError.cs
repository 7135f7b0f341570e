using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>An error reported by the native SDK: a signed 64-bit code and an optional extra text.</summary>
public sealed class QMError
{
    public const long QM_QMID_UNLOGIN_ERROR = 2700;
    public const long QM_QMID_UNINITED_ERROR = 2701;
    public const long QM_FAILED_TO_CREATE_WEB_REQUEST = 4001;

    public readonly long ErrorCode;
    public readonly string extra;

    public QMError(long errorCode, string? extra)
    {
        ErrorCode = errorCode;
        this.extra = extra ?? string.Empty;
    }

    public long GetErrorCode() => ErrorCode;

    public string GetExtra() => extra;

    /// <summary>Reads "errorCode" and "extra" from a JSON text; an unreadable text gives code -1.</summary>
    public static QMError FromMessage(string? json)
    {
        var o = SdkJson.ParseObject(json);
        if (o is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " JSON parse error: " + SecretMask.Json(json));
            return new QMError(-1, string.Empty);
        }
        return FromJson(o);
    }

    public static QMError FromJson(JsonObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return new QMError(SdkJson.GetLong(o, "errorCode"), SdkJson.GetString(o, "extra"));
    }

    /// <summary>An error given as a nested object or as a JSON text; none when the key is absent.</summary>
    public static QMError? FromNode(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => FromJson(o),
        JsonValue v when v.TryGetValue<string>(out var text) => FromMessage(text),
        _ => new QMError(-1, string.Empty),
    };

    public override string ToString() => $"QMError({ErrorCode}, {extra})";
}
