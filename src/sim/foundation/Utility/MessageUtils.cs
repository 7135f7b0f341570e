/*
 * Builds log text for message envelopes and framework objects. The overloads that return a string
 * create a builder and pass it to the ones that append, which hold the logic. PrintMessage writes
 * the header fields, with the target text from GetSendToHostString, and may then append the
 * rebuilt payload; PrintObject leaves the body to the object's own DebugPrint.
 */
using System.Globalization;
using System.Text;
using Corvid.MessageControl;
using Corvid.ObjectManager;

namespace Corvid.Utility;

/// <summary>Debug text of framework messages and objects.</summary>
public static class MessageUtils
{
    /// <summary>The header as text; verbose also rebuilds and prints the payload object through the provider's factory.</summary>
    public static string PrintMessage(IObjectDataProvider? objectDataProvider, MessageData message, bool verbose)
    {
        var builder = new StringBuilder();
        PrintMessage(objectDataProvider, builder, message, verbose);
        return builder.ToString();
    }

    public static void PrintMessage(IObjectDataProvider? objectDataProvider, StringBuilder builder, MessageData message, bool verbose)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(message);
        builder.Append("MessageData: ");
        builder.AppendFormat(
            CultureInfo.InvariantCulture,
            "Type {0}, MsgType {1}, Frame {2}, SeqNum {3}, Control {4}, HostId {5}, ObjectId {6}, ObjectType {7}, InputFrame {8}, SendToHost {9}",
            message.ObjectType,
            message.MsgType,
            message.Frame,
            message.SeqNum,
            message.IsControl,
            message.HostId,
            message.ObjectId,
            message.ObjectType,
            message.InputFrame,
            GetSendToHostString(message));

        // Control payloads carry tokens; they are never rebuilt for a log.
        if (!verbose || objectDataProvider is null || message.IsControl)
        {
            return;
        }

        // The provider may return null for a payload it cannot build; the text then ends after the
        // header.
        ObjectBase? obj = objectDataProvider.CreateObject(message.ObjectType, message.ObjectId, message.GameId, message.InputFrame, message.Data);
        if (obj is not null)
        {
            builder.AppendLine();
            obj.DebugPrint(builder);
        }
    }

    public static string GetSendToHostString(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // SendToHostSingle decides first: -2 prints as all hosts, a value other than -1 prints as
        // that one host, and -1 leaves the choice to the list. With 4 in it the text is "4",
        // whatever the list holds.
        if (message.SendToHostSingle == -2)
        {
            return "<all>";
        }

        if (message.SendToHostSingle != -1)
        {
            return message.SendToHostSingle.ToString(CultureInfo.InvariantCulture);
        }

        if (message.SendToHostList is null)
        {
            return "<none>";
        }

        // A list of 3 and 7 prints as [3, 7], and an empty list as [], which keeps it apart from
        // the missing list above.
        return "[" + string.Join(", ", message.SendToHostList.Select(id => id.ToString(CultureInfo.InvariantCulture))) + "]";
    }

    public static string PrintObject(ObjectBase obj) => PrintObject(string.Empty, obj);

    public static string PrintObject(string prefix, ObjectBase obj)
    {
        var builder = new StringBuilder();
        PrintObject(builder, prefix, obj);
        return builder.ToString();
    }

    public static void PrintObject(StringBuilder? builder, string? prefix, ObjectBase? obj)
    {
        // A missing builder or object is logged and not thrown, unlike the null checks in
        // PrintMessage, so a debug print does not break its caller.
        if (builder is null || obj is null)
        {
            DLog.LogError("MessageUtils.PrintObject called with null StringBuilder or Object.  Print cancelled.");
            return;
        }

        if (!string.IsNullOrEmpty(prefix))
        {
            builder.AppendLine(prefix);
        }

        obj.DebugPrint(builder);
    }
}
