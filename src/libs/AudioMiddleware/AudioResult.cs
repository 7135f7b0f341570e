namespace AudioMiddleware;

/// <summary>Result codes of the sound engine's operations. Only <see cref="Success"/> means the operation took effect.</summary>
public enum AudioResult
{
    Success = 1,
    Fail = 2,
    NotInitialized = 3,
    FileNotFound = 4,
    InvalidFile = 5,
    WrongBankVersion = 6,
    UnknownBank = 7,
    IdNotFound = 8,
    InvalidParameter = 9,
    PathNotFound = 10,
    Cancelled = 11,
    MaxVoicesReached = 12,
}
