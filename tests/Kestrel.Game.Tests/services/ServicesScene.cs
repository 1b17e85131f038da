using System.Net;
using System.Net.Sockets;
using Kestrel.Common;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;
using Kestrel.Game.Tests.core;

namespace Kestrel.Game.Tests.services;

/// <summary>
/// The app scene plus what the platform services lean on: the web-request pool, the debugger slot and the
/// main-thread dispatcher, with the data folder in a temporary folder and the scene settings given as JSON.
/// A new scene over the same settings and folder is the next start of the same installation.
/// </summary>
internal sealed class ServicesScene : IDisposable
{
    private readonly SceneSettings _previousSettings = SceneSettings.Current;
    private readonly bool _ownsFolder;

    public ServicesScene(string sceneJson = "{}", MemorySettingHelper? settings = null, TempFolder? dataFolder = null)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? new TempFolder();
        Kestrel.Engine.DataFolder.Override(DataFolder.Path);
        PlayerPrefs.Reset();
        SceneSettings.Current = SceneSettings.FromJson(sceneJson);
        Scene = new GameScene(settings);
        WebRequest = Scene.Root.AddComponent<WebRequestComponent>();
        WebRequest.Timeout = 5f;
        Debugger = Scene.Root.AddComponent<DebuggerComponent>();
        Scene.Root.AddComponent<MainThreadDispatcher>();
    }

    public GameScene Scene { get; }

    public TempFolder DataFolder { get; }

    public WebRequestComponent WebRequest { get; }

    public DebuggerComponent Debugger { get; }

    public T Add<T>()
        where T : Component, new()
        => Scene.Root.AddComponent<T>();

    public ServicesScene Started()
    {
        Scene.Started();
        return this;
    }

    public void StepUntil(Func<bool> condition, string what) => Scene.StepUntil(condition, what);

    /// <summary>Steps frames for a while of real time, so that anything under way has had its chance to end.</summary>
    public void StepFor(TimeSpan realTime)
    {
        var end = DateTime.UtcNow + realTime;
        while (DateTime.UtcNow < end)
        {
            Scene.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string DeadHost()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Scene.Dispose();
        PlayerPrefs.Reset();
        Kestrel.Engine.DataFolder.ClearOverride();
        SceneSettings.Current = _previousSettings;
        if (_ownsFolder)
        {
            DataFolder.Dispose();
        }
    }
}
