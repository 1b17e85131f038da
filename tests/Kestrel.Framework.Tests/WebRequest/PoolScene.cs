using System.Diagnostics;
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Framework.Tests.WebRequest;

/// <summary>
/// A world with an event bus and a web-request pool, and a log of the pool's events as they are delivered.
/// Every wait is bounded, so a broken transfer fails the test instead of hanging it.
/// </summary>
internal sealed class PoolScene : IDisposable
{
    public const double FrameSeconds = 1 / 60.0;

    public PoolScene(int agentCount = 1, float timeout = 10f, Type? helperType = null)
    {
        World = new World();
        var events = new GameObject("Event").AddComponent<EventComponent>();
        Pool = new GameObject("WebRequest").AddComponent<WebRequestComponent>();
        Pool.AgentCount = agentCount;
        Pool.Timeout = timeout;
        if (helperType is not null)
        {
            Pool.HelperType = helperType;
        }

        events.Subscribe(WebRequestStartEventArgs.EventId, (_, e) =>
        {
            var a = (WebRequestStartEventArgs)e;
            Seen.Add(new PoolEvent("start", a.SerialId, a.WebRequestUri, a.UserData, null, null, World.Clock.UnscaledTime));
        });
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var a = (WebRequestSuccessEventArgs)e;
            Seen.Add(new PoolEvent("success", a.SerialId, a.WebRequestUri, a.UserData, Encoding.UTF8.GetString(a.GetWebResponseBytes()), null, World.Clock.UnscaledTime));
        });
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var a = (WebRequestFailureEventArgs)e;
            Seen.Add(new PoolEvent("failure", a.SerialId, a.WebRequestUri, a.UserData, null, a.ErrorMessage, World.Clock.UnscaledTime));
        });

        // the pool makes its agents when it starts
        Step();
    }

    public World World { get; }

    public WebRequestComponent Pool { get; }

    public List<PoolEvent> Seen { get; } = new();

    public IEnumerable<PoolEvent> Of(int serialId) => Seen.Where(e => e.SerialId == serialId);

    public bool IsFinished(int serialId) => Of(serialId).Any(e => e.Kind is "success" or "failure");

    public void Step()
    {
        World.Step(FrameSeconds);
        Thread.Sleep(2);
    }

    /// <summary>Steps frames until the condition holds or the real-time bound passes; returns the condition.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    /// <summary>Steps frames for a stretch of real time, to give late events the chance to show up.</summary>
    public void StepFor(double seconds) => StepUntil(static () => false, seconds);

    public void Dispose() => World.Dispose();
}

internal sealed record PoolEvent(string Kind, int SerialId, string Uri, object? UserData, string? Body, string? Error, double Time);
