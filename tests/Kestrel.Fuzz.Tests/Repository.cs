/*
 * Finds the repository root by walking up from the test binaries until a folder holds
 * Kestrel.slnx, and builds asset paths below it. The search runs once, and the result is kept in
 * Root.
 */
namespace Kestrel.Fuzz.Tests;

/// <summary>The committed assets are the most realistic seeds there are.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string Asset(params string[] parts) =>
        Path.Combine([Root, "assets", "Assets", "Project", .. parts]);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root is not above the test folder.");
    }
}
