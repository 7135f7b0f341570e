/*
 * Signature of a Messenger listener whose broadcast carries three arguments.
 */
namespace Quillmoor.Core.MessengerSystem;

public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
