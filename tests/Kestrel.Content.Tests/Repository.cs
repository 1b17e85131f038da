namespace Kestrel.Content.Tests;

/// <summary>Paths in the checked-out repository the tests run from.</summary>
internal static class Repository
{
    public static readonly string Root = FindRoot();

    public static string Content => Path.Combine(Root, "content");
    public static string Assets => Path.Combine(Root, "assets", "Assets", "Project");

    /// <summary>Every case file there is, so cases added later are played too.</summary>
    public static IEnumerable<string> CaseFiles() =>
        Directory.GetFiles(Path.Combine(Content, "cases"), "case*.yaml").OrderBy(f => f, StringComparer.Ordinal);

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Not inside the repository.");
    }
}
