using System.Globalization;

namespace Kestrel.Content.Build;

/// <summary>The translation keys a case's table row points at.</summary>
public static class CaseKeys
{
    public const string Prefix = "Case/";

    public static string Title(int id) => Key(id, "Title");
    public static string Desc(int id) => Key(id, "Desc");
    public static string Content(int id) => Key(id, "Content");
    public static string Reason(int id) => Key(id, "Reason");

    /// <summary>The name key of the suspect with this role id (from 1).</summary>
    public static string RoleName(int id, int roleId) => Key(id, string.Create(CultureInfo.InvariantCulture, $"Role/{roleId}/Name"));

    private static string Key(int id, string rest) => string.Create(CultureInfo.InvariantCulture, $"{Prefix}{id}/{rest}");
}
