namespace AudioMiddleware;

/// <summary>A bank file that cannot be used; <see cref="Result"/> says why in the engine's terms.</summary>
public sealed class BankReadException : IOException
{
    public BankReadException(AudioResult result, string message, Exception? inner = null) : base(message, inner)
    {
        Result = result;
    }

    public AudioResult Result { get; }
}
