/*
 * A distinct exception type with the usual three constructors; the message and inner exception
 * pass unchanged to the base.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Exceptions;

public sealed class InvalidVersionNumGetOperationException : Exception
{
    public InvalidVersionNumGetOperationException()
    {
    }

    public InvalidVersionNumGetOperationException(string message) : base(message)
    {
    }

    public InvalidVersionNumGetOperationException(string message, Exception inner) : base(message, inner)
    {
    }
}
