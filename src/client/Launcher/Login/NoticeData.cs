namespace Client;

/// <summary>A notice shown by the notice and maintenance dialogs; the JSON keys equal the field names.</summary>
public sealed class NoticeData
{
    public string? Title;

    public string? Content;

    /// <summary>The maintenance dialog reads it as the end of the maintenance in Unix seconds.</summary>
    public string? Duration;
}
