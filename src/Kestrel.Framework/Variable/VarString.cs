namespace Kestrel.Framework;

public sealed class VarString : Variable<string>
{
    public VarString() => Value = string.Empty;

    public VarString(string value) => Value = value;

    /// <summary>A pooled variable holding the value, so that data can be set from the plain value.</summary>
    public static implicit operator VarString(string value)
    {
        var variable = ReferencePool.Acquire<VarString>();
        variable.Value = value;
        return variable;
    }

    public static implicit operator string(VarString value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Value;
    }

    public override void Clear() => Value = string.Empty;
}
