namespace Bonsai;

/// <summary>A value holder that raises <see cref="ValueChanged"/> on every assignment, also of the same value.</summary>
public class ReactiveValue<T>
{
    private T value;

    public ReactiveValue()
        : this(default!)
    {
    }

    public ReactiveValue(T initial) => value = initial;

    /// <summary>Handlers take the holder and the new value.</summary>
    public event Action<ReactiveValue<T>, T>? ValueChanged;

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            OnValueChanged(value);
        }
    }

    protected virtual void OnValueChanged(T newValue) => ValueChanged?.Invoke(this, newValue);
}
