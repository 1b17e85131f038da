using System.IO.Hashing;

namespace Kestrel.Framework.Resource;

/// <summary>The hash a version list keeps: CRC-32 of the bytes, as a signed 32-bit number.</summary>
public static class ResourceHash
{
    public static int Compute(ReadOnlySpan<byte> bytes) => unchecked((int)Crc32.HashToUInt32(bytes));
}
