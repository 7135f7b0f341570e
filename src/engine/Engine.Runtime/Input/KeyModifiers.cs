/*
 * Packs a key event's modifiers one per bit, so Shift with Alt is 5.
 */
namespace Engine;

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
    CapsLock = 16,
    NumLock = 32,
}
