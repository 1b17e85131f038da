using Kestrel.Desktop.Hosting;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Resource;
using Kestrel.Hosting;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The shipped settings leave the resource route to the build: with no version server set the launch goes the
/// packaged way and shows nothing about updates; with one set it asks it (here one that does not answer, so the
/// player is told and plays on).
/// </summary>
public sealed class DefaultRouteTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-route-").FullName;

    public DefaultRouteTests()
    {
        DataFolder.Override(_data);
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        Application.Reset();
    }

    public void Dispose()
    {
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        DataFolder.ClearOverride();
        Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<string, string?, ResourceMode, string> Launches => new()
    {
        { "no server set", null, ResourceMode.Package, "" },
        {
            "a server set", "http://127.0.0.1:1/update/{0}/version.json", ResourceMode.Updatable, """
            wait-text New cases could not be fetched: the update server did not answer.
            tap-text Play
            """
        },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_shipped_settings_take_the_update_route_only_when_a_version_server_is_set(string why, string? address,
        ResourceMode expected, string prompt)
    {
        var overrides = new List<string> { "Ad.Simulation.InitLatencySeconds=0" };
        if (address is not null)
        {
            overrides.Add($"Resource.CheckVersionUrl={address}");
        }

        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath, overrides);
        Assert.Equal(KestrelScene.AutoResourceMode, SceneSettings.Current.GetSection("Resource").GetString("ResourceMode"));
        using var world = new World();
        var scene = KestrelScene.Build(world, Path.Combine(AppContext.BaseDirectory, "assets"));
        var error = new StringWriter();
        // the case list opens with its first case's title in either case
        int code = HeadlessHost.Run(scene, $"{prompt}\nwait-procedure ProcedureMain\nwait-text The Lighthouse Keeper\nquit\n",
            TextWriter.Null, error, TimeSpan.FromSeconds(30));

        Assert.True(code == 0, $"{why}: {error}");
        Assert.Equal(expected, GameEntry.Resource.ResourceMode);
    }
}
