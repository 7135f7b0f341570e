using System.Text.Json;

namespace Engine;

/// <summary>
/// A document (scene, template, UI template, resource) that cannot be read: names the document and where in it the
/// fault lies (a line and byte for broken JSON, else the path of the object or member), so a loader catches one
/// type and reports something a content author can act on.
/// </summary>
public sealed class DocumentFormatException : FormatException
{
    public DocumentFormatException(string document, string position, string message, Exception? inner = null)
        : base($"{document} ({position}): {message}", inner)
    {
        Document = document;
        Position = position;
        Reason = message;
    }

    /// <summary>The document's name or file.</summary>
    public string Document { get; }

    /// <summary>Where the fault lies: "line L, byte B" or a member path such as "objects[0] ('Cube').components[1]".</summary>
    public string Position { get; }

    /// <summary>What is wrong, without the document and position.</summary>
    public string Reason { get; }

    /// <summary>Whether a parser or value reader failed on bad content (as opposed to a fault of the program).</summary>
    public static bool IsContentError(Exception e) =>
        e is FormatException or JsonException or InvalidOperationException or ArgumentException or NotSupportedException
            or OverflowException or InvalidCastException or KeyNotFoundException or IndexOutOfRangeException
            or MemberAccessException or System.Reflection.TargetInvocationException;

    /// <summary>Wraps a content error at <paramref name="position"/>; a JSON error carries its own line and byte.</summary>
    public static DocumentFormatException From(Exception e, string document, string position) => e switch
    {
        DocumentFormatException d => d,
        JsonException { LineNumber: { } line } j => new DocumentFormatException(document, $"line {line + 1}, byte {(j.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstSentence(j.Message), e),
        _ => new DocumentFormatException(document, position, e.Message, e),
    };

    // System.Text.Json repeats the path and position after its first sentence; the position is given apart.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
