/*
 * Reports a version string that was rejected, quoting it when there is one and using a fixed text
 * otherwise.
 */
namespace Quillmoor.AppBuilder.Runtime.Exceptions;

public sealed class InvalidVersionStringException : Exception
{
    public InvalidVersionStringException()
        : base("Invalid version null number !")
    {
    }

    public InvalidVersionStringException(string versionStsr)
        : base("Invalid version number : " + versionStsr + " !")
    {
    }
}
