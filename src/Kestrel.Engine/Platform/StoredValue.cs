namespace Kestrel.Engine;

/// <summary>
/// One row of a key-value file: the owner's type code and the value in the column kind it was written as.
/// No boxing, so cached reads do not allocate.
/// </summary>
internal readonly record struct StoredValue(int Type, StoredValue.ValueKind Kind, long Integer, double Real, string? Text, byte[]? Blob)
{
    public enum ValueKind
    {
        Null,
        Integer,
        Real,
        Text,
        Blob,
    }

    public static StoredValue OfInteger(int type, long value) => new(type, ValueKind.Integer, value, 0, null, null);

    public static StoredValue OfReal(int type, double value) => new(type, ValueKind.Real, 0, value, null, null);

    public static StoredValue OfText(int type, string value) => new(type, ValueKind.Text, 0, 0, value, null);

    public static StoredValue OfBlob(int type, byte[] value) => new(type, ValueKind.Blob, 0, 0, null, value);
}
