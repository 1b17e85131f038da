/*
 * Holds one event parameter as a name plus a value in exactly one of three typed slots. The
 * constructor chosen fixes Kind, which ToString later uses to pick the slot to print, so readers
 * should check Kind before reading a value.
 */
using System.Globalization;

namespace Kestrel.Sdk.Firebase;

/// <summary>One named, typed parameter of an analytics event.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        // A null name or text becomes empty, so neither property returns null.
        Name = name ?? string.Empty;
        Kind = ParameterKind.String;
        StringValue = value ?? string.Empty;
    }

    /// <summary>
    /// An int argument also binds here rather than to the double overload, so 5 is stored as Long.
    /// </summary>
    public Parameter(string name, long value)
    {
        Name = name ?? string.Empty;
        Kind = ParameterKind.Long;
        LongValue = value;
        StringValue = string.Empty;
    }

    public Parameter(string name, double value)
    {
        Name = name ?? string.Empty;
        Kind = ParameterKind.Double;
        DoubleValue = value;
        StringValue = string.Empty;
    }

    public string Name { get; }

    public ParameterKind Kind { get; }

    public string StringValue { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    /// <summary>
    /// Invariant culture keeps the decimal point whatever the machine's locale: ("price", 0.5)
    /// gives "price=0.5", not "price=0,5".
    /// </summary>
    public override string ToString() => Kind switch
    {
        ParameterKind.Long => Name + "=" + LongValue.ToString(CultureInfo.InvariantCulture),
        ParameterKind.Double => Name + "=" + DoubleValue.ToString("R", CultureInfo.InvariantCulture),
        _ => Name + "=" + StringValue,
    };
}
