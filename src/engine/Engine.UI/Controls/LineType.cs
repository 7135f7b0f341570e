namespace Engine.UI;

public enum LineType
{
    /// <summary>One line; Return submits.</summary>
    SingleLine = 0,

    /// <summary>Wrapped lines; Return submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>Wrapped lines; Return starts a new line.</summary>
    MultiLineNewline = 2,
}
