/*
 * Signature of a Messenger listener whose broadcast carries no argument.
 */
namespace Quillmoor.Core.MessengerSystem;

public delegate void Callback();
