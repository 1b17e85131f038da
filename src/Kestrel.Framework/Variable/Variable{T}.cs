/*
 * Stores one value in a typed property and bridges it to the untyped get and set of the base
 * class.
 */
namespace Kestrel.Framework;

/// <summary>A variable holding one value of <typeparamref name="T"/>.</summary>
public abstract class Variable<T> : Variable
{
    public T Value { get; set; } = default!;

    public override Type Type => typeof(T);

    public override object? GetValue() => Value;

    public override void SetValue(object? value)
    {
        // An exact type match is needed: a boxed int given to a VarInt64 throws, since unboxing
        // does not widen.
        if (value is T typed)
        {
            Value = typed;
        }
        else if (value is null && default(T) is null)
        {
            // Null never matches the pattern above; VarString accepts it here, while VarInt32
            // throws.
            Value = default!;
        }
        else
        {
            throw new ArgumentException(
                $"{GetType().Name} holds {typeof(T).Name}, not {value?.GetType().Name ?? "null"}.", nameof(value));
        }
    }

    public override void Clear() => Value = default!;

    public override string ToString() => Value?.ToString() ?? string.Empty;
}
