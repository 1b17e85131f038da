namespace Kestrel.Framework;

public sealed class VarBoolean : Variable<bool>
{
    public VarBoolean()
    {
    }

    public VarBoolean(bool value) => Value = value;

    /// <summary>A pooled variable holding the value, so that data can be set from the plain value.</summary>
    public static implicit operator VarBoolean(bool value)
    {
        var variable = ReferencePool.Acquire<VarBoolean>();
        variable.Value = value;
        return variable;
    }

    public static implicit operator bool(VarBoolean value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Value;
    }
}
