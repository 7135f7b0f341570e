/*
 * Numbers the action kinds with the byte value banks store.
 */
namespace AudioMiddleware;

public enum BankActionKind : byte
{
    Play = 1,
    Stop = 2,
    Pause = 3,
    Resume = 4,
    SetState = 5,
    SetSwitch = 6,
}
