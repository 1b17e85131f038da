/*
 * Checks how the data folder is chosen, by default and by override, and when it is created.
 * Lookups are passed in as delegates, so the default rules are tested without touching the real
 * environment.
 */
namespace Kestrel.Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // The override is static and points into the temporary folder, so it is cleared before
        // that folder goes.
        DataFolder.ClearOverride();
        _folder.Dispose();
    }

    /// <summary>
    /// A relative, empty or unset value falls back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg")]
    [InlineData("relative/ignored", "/home/p/.local/share")]
    [InlineData("", "/home/p/.local/share")]
    [InlineData(null, "/home/p/.local/share")]
    public void Linux_honours_an_absolute_xdg_data_home(string? xdg, string expected)
    {
        Assert.Equal(expected, DataFolder.XdgDataHome(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p"));
    }

    [Fact]
    public void The_default_folder_is_named_after_the_game()
    {
        string path = DataFolder.ResolveDefault(_ => null, _ => _folder.Path);
        Assert.Equal(DataFolder.AppFolderName, Path.GetFileName(path));
        Assert.StartsWith(_folder.Path, path);
    }

    [Fact]
    public void An_overridden_folder_is_created_on_first_use()
    {
        string wanted = _folder.File("nested/data");
        DataFolder.Override(wanted);
        // Override just records the path; reading Path below creates the folder, including its
        // missing parent "nested".
        Assert.False(Directory.Exists(wanted));

        Assert.Equal(Path.GetFullPath(wanted), DataFolder.Path);
        Assert.True(Directory.Exists(wanted));
        Assert.Equal(Path.Combine(DataFolder.Path, "prefs.db"), DataFolder.Combine("prefs.db"));
    }
}
