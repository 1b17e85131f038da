namespace Kestrel.Framework;

public sealed class VarInt64 : Variable<long>
{
    public VarInt64()
    {
    }

    public VarInt64(long value) => Value = value;

    /// <summary>A pooled variable holding the value, so that data can be set from the plain value.</summary>
    public static implicit operator VarInt64(long value)
    {
        var variable = ReferencePool.Acquire<VarInt64>();
        variable.Value = value;
        return variable;
    }

    public static implicit operator long(VarInt64 value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Value;
    }
}
