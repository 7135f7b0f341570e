/*
 * Signature of a Messenger listener whose broadcast carries two arguments.
 */
namespace Quillmoor.Core.MessengerSystem;

public delegate void Callback<T, U>(T arg1, U arg2);
