namespace Corvid.Network;

/// <summary>
/// One transport failure or notable link state. Sockets may lower the severity and replace the description
/// after construction; class and type stay as built.
/// </summary>
public class NetError
{
    public NetError(NetErrorClass errorClass, NetErrorSeverity severity, NetErrorType type, string description)
    {
        Class = errorClass;
        Severity = severity;
        Type = type;
        Description = description;
    }

    public NetErrorSeverity Severity { get; set; }

    public string Description { get; set; }

    public NetErrorClass Class { get; }

    public NetErrorType Type { get; }

    public override string ToString() => Type + " (" + Class + ", " + Severity + "): " + Description;
}
