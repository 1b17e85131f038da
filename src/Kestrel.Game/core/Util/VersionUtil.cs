using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Util;

/// <summary>The application's version as one number, as the chat request carries it.</summary>
public static class VersionUtil
{
    /// <summary>The version text without its dots read as a decimal number ("1.2.3" is 123); 0 when that is no number.</summary>
    public static int GetVersionCode()
    {
        string digits = Application.Version.Replace(".", string.Empty, StringComparison.Ordinal);
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) ? code : 0;
    }
}
