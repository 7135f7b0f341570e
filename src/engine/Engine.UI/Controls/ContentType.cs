namespace Engine.UI;

public enum ContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,

    /// <summary>Any characters, shown as asterisks.</summary>
    Password = 4,
}
