/*
 * Signature of a Messenger listener whose broadcast carries one argument.
 */
namespace Quillmoor.Core.MessengerSystem;

public delegate void Callback<T>(T arg1);
