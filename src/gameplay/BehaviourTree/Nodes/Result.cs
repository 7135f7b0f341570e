namespace Bonsai;

/// <summary>An outcome that carries a value on success and an error on failure; calls chain.</summary>
public readonly struct Result<TError, TValue>
{
    private Result(bool success, TError error, TValue value)
    {
        Success = success;
        Error = error;
        Value = value;
    }

    public TError Error { get; }

    public TValue Value { get; }

    public bool Success { get; }

    public bool Failure => !Success;

    public static Result<TError, TValue> Ok(TValue value) => new(true, default!, value);

    public static Result<TError, TValue> Fail(TError error) => new(false, error, default!);

    /// <summary>Calls <paramref name="action"/> with the value on success; the outcome passes on either way.</summary>
    public Result<TError, TValue> OnSuccess(Action<TValue> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Success)
        {
            action(Value);
        }

        return new Result<TError, TValue>(Success, Error, Value);
    }

    /// <summary>Calls <paramref name="action"/> with the error on failure; the outcome passes on either way.</summary>
    public Result<TError, TValue> OnFailure(Action<TError> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Failure)
        {
            action(Error);
        }

        return new Result<TError, TValue>(Success, Error, Value);
    }
}
