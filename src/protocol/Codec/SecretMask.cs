using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace PlexwireHelper;

/// <summary>
/// Keeps access tokens and cookies out of log lines: metadata values under secret keys and string fields whose
/// names speak of tokens are shown as a mask. Log lines are for people reading logs, never for the wire.
/// </summary>
internal static class SecretMask
{
    public const string Mask = "***";

    // Whether a message type has secret fields never changes: the walk of its descriptor is done once per type.
    private static readonly ConcurrentDictionary<MessageDescriptor, bool> s_hasSecrets = new();

    public static bool IsSecretKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        return key.Equals("auth", StringComparison.OrdinalIgnoreCase)
            || key.Contains("token", StringComparison.OrdinalIgnoreCase)
            || key.Contains("cookie", StringComparison.OrdinalIgnoreCase)
            || key.Contains("secret", StringComparison.OrdinalIgnoreCase)
            || key.Contains("password", StringComparison.OrdinalIgnoreCase);
    }

    public static string Value(string key, string? value) => IsSecretKey(key) && !string.IsNullOrEmpty(value) ? Mask : value ?? string.Empty;

    /// <summary>The message's diagnostic JSON, with secret string fields masked (on a copy; the message is not touched).</summary>
    public static string Body(IMessage? message)
    {
        if (message is null)
            return string.Empty;
        if (!s_hasSecrets.GetOrAdd(message.Descriptor, static d => HasSecrets(d, 0)))
            return message.ToString() ?? string.Empty;
        var copy = message.Descriptor.Parser.ParseFrom(message.ToByteString());
        MaskFields(copy, 0);
        return copy.ToString() ?? string.Empty;
    }

    private static bool HasSecrets(MessageDescriptor descriptor, int depth)
    {
        if (depth > 8)
            return false;
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            if (field.FieldType == FieldType.String && IsSecretKey(field.Name))
                return true;
            if (field.FieldType == FieldType.Message && !field.IsMap && HasSecrets(field.MessageType, depth + 1))
                return true;
        }
        return false;
    }

    private static void MaskFields(IMessage message, int depth)
    {
        if (depth > 8)
            return;
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            if (field.IsMap)
                continue;
            var accessor = field.Accessor;
            if (field.FieldType == FieldType.String && IsSecretKey(field.Name))
            {
                if (field.IsRepeated)
                {
                    var list = (System.Collections.IList)accessor.GetValue(message);
                    for (var i = 0; i < list.Count; i++)
                        list[i] = Mask;
                }
                else if (!string.IsNullOrEmpty((string)accessor.GetValue(message)))
                {
                    accessor.SetValue(message, Mask);
                }
            }
            else if (field.FieldType == FieldType.Message)
            {
                if (field.IsRepeated)
                {
                    foreach (var item in (System.Collections.IEnumerable)accessor.GetValue(message))
                        MaskFields((IMessage)item, depth + 1);
                }
                else if (accessor.GetValue(message) is IMessage sub)
                {
                    MaskFields(sub, depth + 1);
                }
            }
        }
    }
}
