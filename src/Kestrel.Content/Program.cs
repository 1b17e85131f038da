using System.Text;

namespace Kestrel.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        // UTF-8 without a byte-order mark on every platform, so dumps carry the story texts as written
        var utf8 = new UTF8Encoding(false);
        using var stdout = new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = false };
        using var stderr = new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true };
        int code = ContentTool.Run(args, stdout, stderr);
        stdout.Flush();
        return code;
    }
}
