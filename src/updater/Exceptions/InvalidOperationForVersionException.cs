/*
 * Adds no data of its own to Exception, so only its type lets a catch clause pick it out.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Exceptions;

public sealed class InvalidOperationForVersionException : Exception
{
    public InvalidOperationForVersionException()
    {
    }

    public InvalidOperationForVersionException(string message) : base(message)
    {
    }

    public InvalidOperationForVersionException(string message, Exception inner) : base(message, inner)
    {
    }
}
