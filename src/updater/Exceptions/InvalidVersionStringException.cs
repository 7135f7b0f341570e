/*
 * Extends Exception by type alone, so handlers can single it out while message and cause stay
 * standard.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Exceptions;

public sealed class InvalidVersionStringException : Exception
{
    public InvalidVersionStringException()
    {
    }

    public InvalidVersionStringException(string message) : base(message)
    {
    }

    public InvalidVersionStringException(string message, Exception inner) : base(message, inner)
    {
    }
}
