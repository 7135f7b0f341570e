/*
 * Reports a failed version property read, naming the property only in the message.
 */
namespace Quillmoor.AppBuilder.Runtime.Exceptions;

public sealed class InvalidVersionNumGetOperationException(string propertyName)
    : Exception("Get versoin property failure , property name : " + propertyName + "!");
