/*
 * Reports a rejected method call, keeping its name only in the message.
 */
namespace Quillmoor.AppBuilder.Runtime.Exceptions;

public sealed class InvalidOperationForVersionException(string opMethod)
    : Exception("Invalid method call ! method name : " + opMethod + "!");
