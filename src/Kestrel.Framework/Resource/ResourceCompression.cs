using System.IO.Compression;

namespace Kestrel.Framework.Resource;

/// <summary>The compression of published resources and version lists: GZip.</summary>
public static class ResourceCompression
{
    public static byte[] Compress(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>Decompresses at most <paramref name="maxLength"/> bytes; null when the data is not GZip or runs longer.</summary>
    public static byte[]? Decompress(byte[] compressed, int maxLength)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            var buffer = new byte[maxLength + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = gzip.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            // one byte more than announced is enough to know it lies, without inflating a bomb
            return total > maxLength ? null : buffer.AsSpan(0, total).ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
