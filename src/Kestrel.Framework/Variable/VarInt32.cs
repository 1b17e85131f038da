namespace Kestrel.Framework;

public sealed class VarInt32 : Variable<int>
{
    public VarInt32()
    {
    }

    public VarInt32(int value) => Value = value;

    /// <summary>A pooled variable holding the value, so that data can be set from the plain value.</summary>
    public static implicit operator VarInt32(int value)
    {
        var variable = ReferencePool.Acquire<VarInt32>();
        variable.Value = value;
        return variable;
    }

    public static implicit operator int(VarInt32 value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Value;
    }
}
