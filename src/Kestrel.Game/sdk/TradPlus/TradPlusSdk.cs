/*
 * Simulates ad loading, showing and closing with a work queue and one background thread. Public
 * calls change a unit's state under s_Lock and queue timed actions through Schedule; Run takes the
 * earliest due action and executes it with the lock released, and the actions raise the
 * TradPlusEvents callbacks. A request goes through StartLoad to FinishLoad, which may give the
 * unit a Fill; Show consumes that fill, publishes a presentation, and EndPresentation later frees
 * the unit and may start the next load. Configure should come before the first load or show,
 * because queued work keeps the due time it was given.
 */
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Sdk.TradPlus;

/// <summary>
/// The desktop stand-in for the mediation SDK's bridge. Ad units load after a latency and fill with a given rate,
/// each fill from a named network at an eCPM; a rewarded video or an interstitial runs as a
/// <see cref="TradPlusPresentation"/> that ends in impression, reward (rewarded videos) and close; auto-reloading
/// units load again after each show. Every callback is raised on the SDK's own thread through
/// <see cref="TradPlusEvents"/>.
/// </summary>
public static class TradPlusSdk
{
    /// <summary>
    /// The format text serves both as the unit's kind, compared in IsReady and Show, and as the
    /// "format" value in the ad info JSON, so changing it also changes what handlers receive.
    /// </summary>
    public const string FormatRewarded = "rewardVideo";
    public const string FormatInterstitial = "interstitial";
    public const string FormatBanner = "banner";

    /// <summary>
    /// Guards the mutable state below and is also the monitor that Run and WaitForIdle sleep on.
    /// Event handlers run with it released, so a handler may wait for another thread that calls
    /// into this class.
    /// </summary>
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, AdUnit> s_Units = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept unsorted; Run searches it for the earliest due item and removes that item before
    /// executing it.
    /// </summary>
    private static readonly List<Work> s_Work = new();
    private static readonly HashSet<string> s_PreparedUnits = new(StringComparer.Ordinal);
    private static readonly List<string> s_EnteredScenes = new();
    private static TradPlusSimulationSettings s_Settings = new();
    private static Random s_Random = new();
    private static Thread? s_Thread;
    /// <summary>
    /// Run looks at this only between actions, so an action already in progress finishes first.
    /// </summary>
    private static bool s_Stopping;
    /// <summary>
    /// Set in the same locked step that removes an item from the queue, so WaitForIdle can't see an
    /// empty queue while the removed action has yet to run.
    /// </summary>
    private static bool s_Running;
    /// <summary>
    /// Breaks ties between items due at the same instant. On a fake clock with a zero-length ad,
    /// impression and close share one due time, and the lower number keeps the impression first.
    /// </summary>
    private static long s_Sequence;
    /// <summary>
    /// Written under the lock but volatile because CurrentPresentation and ClickCurrentPresentation
    /// read it without the lock.
    /// </summary>
    private static volatile TradPlusPresentation? s_Presentation;

    static TradPlusSdk()
    {
        // a new scene is a new run of the game: the SDK starts over with it
        World.Created += static _ => Reset();
    }

    /// <summary>The full-screen ad being shown, or null.</summary>
    public static TradPlusPresentation? CurrentPresentation => s_Presentation;

    public static string? AppId { get; private set; }

    public static TradPlusSimulationSettings Settings
    {
        get
        {
            lock (s_Lock)
            {
                return s_Settings;
            }
        }
    }

    /// <summary>Sets how the SDK behaves from now on (before it is initialised, normally).</summary>
    public static void Configure(TradPlusSimulationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (s_Lock)
        {
            // The instance is kept, not copied, so later changes to its properties take effect the
            // next time they are read.
            s_Settings = settings;
            // Loads and shows draw from this one sequence, so a fixed seed repeats a run only if
            // they happen in the same order. Configuring again restarts the sequence.
            s_Random = settings.Seed is { } seed ? new Random(seed) : new Random();
        }
    }

    /// <summary>Stops the SDK's thread, forgets every unit and every event handler, and goes back to the default behaviour.</summary>
    public static void Reset()
    {
        Thread? thread;
        lock (s_Lock)
        {
            s_Stopping = true;
            thread = s_Thread;
            s_Thread = null;
            s_Work.Clear();
            // Wakes Run from its sleep so that it sees the stop at once; the lock must then be
            // released before the join, since Run needs it to leave its loop.
            Monitor.PulseAll(s_Lock);
        }

        // A handler may call Reset on the SDK thread itself, and a thread that joined itself would
        // just sit out the five seconds.
        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        // Cleared after the join, because an action that was still running may have changed units
        // or the presentation in the meantime.
        lock (s_Lock)
        {
            s_Units.Clear();
            s_PreparedUnits.Clear();
            s_EnteredScenes.Clear();
            s_Settings = new TradPlusSimulationSettings();
            s_Random = new Random();
            s_Presentation = null;
            s_Stopping = false;
            s_Running = false;
            AppId = null;
        }

        TradPlusEvents.ClearAll();
    }

    /// <summary>
    /// Blocks until nothing is due at the SDK's current time and no callback is running: what a test or a
    /// headless run waits on after moving a fake clock. False when that did not happen within the timeout.
    /// </summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        // Measured on the real clock, since a fake clock may stand still while this waits.
        var deadline = DateTime.UtcNow + timeout;
        lock (s_Lock)
        {
            // Work due later does not count: a load with two seconds left on the SDK's clock is
            // idle. Called from a callback handler, this runs into its timeout, because s_Running
            // stays true until the handler returns.
            while (s_Running || HasDueWork())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.PulseAll(s_Lock);
                // Waiting releases the lock, which Run needs to take work. The wait is 5 ms at
                // most, or the time left if shorter, and then the condition is checked again.
                Monitor.Wait(s_Lock, TimeSpan.FromMilliseconds(Math.Min(5, left.TotalMilliseconds)));
            }

            return true;
        }
    }

    /// <summary>
    /// Preparing only records the id; loading and showing do not depend on it.
    /// </summary>
    public static bool IsUnitPrepared(string adUnitId)
    {
        lock (s_Lock)
        {
            return s_PreparedUnits.Contains(adUnitId);
        }
    }

    public static IReadOnlyList<string> EnteredScenes
    {
        get
        {
            lock (s_Lock)
            {
                // A copy, so the caller can go through it while other threads add scenes. Entries
                // read "unit/scene" in the order entered, repeats included.
                return s_EnteredScenes.ToArray();
            }
        }
    }

    /// <summary>
    /// Loads do not wait for the callback raised here. A second call replaces AppId and queues
    /// another callback.
    /// </summary>
    public static void InitializeSdk(string appId)
    {
        lock (s_Lock)
        {
            AppId = appId;
            EnsureThread();
            Schedule(s_Settings.InitLatencySeconds, static () => TradPlusEvents.InitFinish("success"));
        }
    }

    public static void LoadBannerPluginsForAdUnits(string adUnitId) => Prepare(adUnitId);

    public static void LoadRewardedVideoPluginsForAdUnits(string adUnitId) => Prepare(adUnitId);

    public static void LoadInterstitialPluginsForAdUnits(string adUnitId) => Prepare(adUnitId);

    public static void SetBannerCustomParams(string adUnitId, Dictionary<string, object> customParams)
    {
        ArgumentNullException.ThrowIfNull(customParams);
        lock (s_Lock)
        {
            var unit = Unit(adUnitId, FormatBanner);
            // Copied so that later changes to the caller's dictionary do not reach the unit;
            // values that are objects are still shared.
            unit.CustomParams = new Dictionary<string, object>(customParams);
        }
    }

    /// <summary>The banner size last handed over for a unit, or null.</summary>
    public static IReadOnlyDictionary<string, object>? GetBannerCustomParams(string adUnitId)
    {
        lock (s_Lock)
        {
            // Hands out the stored dictionary itself. SetBannerCustomParams replaces it rather
            // than altering it, so a result already handed out keeps its entries.
            return s_Units.TryGetValue(adUnitId, out var unit) ? unit.CustomParams : null;
        }
    }

    /// <summary>
    /// Places and loads the banner but leaves it hidden until ShowBanner. Calling again moves it,
    /// and loads only if the unit has no fill and no load under way, which is also how a failed
    /// banner is tried again.
    /// </summary>
    public static void CreateBanner(string adUnitId, TradPlusAdPosition position)
    {
        lock (s_Lock)
        {
            var unit = Unit(adUnitId, FormatBanner);
            unit.Position = position;
            StartLoad(unit);
        }
    }

    public static void ShowBanner(string adUnitId, bool shouldShow)
    {
        lock (s_Lock)
        {
            if (!s_Units.TryGetValue(adUnitId, out var unit))
            {
                return;
            }

            bool wasVisible = unit.Visible;
            unit.Visible = shouldShow;
            // The impression belongs to the change from hidden to visible. With a fill present,
            // calls with true, true give one impression, and true, false, true give two.
            if (shouldShow && !wasVisible && unit.Fill is not null)
            {
                Schedule(0, () => TradPlusEvents.BannerImpression(adUnitId));
            }
        }
    }

    /// <summary>
    /// Reports what was last asked for, so it can be true while the banner's load is pending or has
    /// failed.
    /// </summary>
    public static bool IsBannerVisible(string adUnitId)
    {
        lock (s_Lock)
        {
            return s_Units.TryGetValue(adUnitId, out var unit) && unit.Visible;
        }
    }

    public static void RequestInterstitialAd(string adUnitId, bool autoReload)
    {
        lock (s_Lock)
        {
            var unit = Unit(adUnitId, FormatInterstitial);
            // Stored even when StartLoad then declines, so a request made during a load or a show
            // still decides whether the unit reloads afterwards.
            unit.AutoReload = autoReload;
            StartLoad(unit);
        }
    }

    public static void RequestRewardedVideo(string adUnitId, bool autoReload)
    {
        lock (s_Lock)
        {
            var unit = Unit(adUnitId, FormatRewarded);
            unit.AutoReload = autoReload;
            StartLoad(unit);
        }
    }

    public static bool IsInterstialReady(string adUnitId) => IsReady(adUnitId, FormatInterstitial);

    public static bool HasRewardedVideo(string adUnitId) => IsReady(adUnitId, FormatRewarded);

    public static void ShowInterstitialAd(string adUnitId) => ShowInterstitialAd(adUnitId, null);

    public static void ShowInterstitialAd(string adUnitId, string? sceneId) => Show(adUnitId, FormatInterstitial, sceneId);

    public static void ShowRewardedVideo(string adUnitId) => ShowRewardedVideo(adUnitId, null);

    public static void ShowRewardedVideo(string adUnitId, string? sceneId) => Show(adUnitId, FormatRewarded, sceneId);

    public static void InterstitialEntryAdScenario(string adUnitId, string sceneId) => EnterScene(adUnitId, sceneId);

    public static void RewardedVideoEntryAdScenario(string adUnitId, string sceneId) => EnterScene(adUnitId, sceneId);

    /// <summary>The player clicked the ad being shown (the desktop window calls this).</summary>
    public static void ClickCurrentPresentation()
    {
        // Read once into a local, because the SDK thread may clear the field between the null
        // check and the use.
        var p = s_Presentation;
        if (p is null)
        {
            return;
        }

        lock (s_Lock)
        {
            string id = p.AdUnitId;
            if (p.Format == FormatRewarded)
            {
                Schedule(0, () => TradPlusEvents.RewardedVideoClicked(id));
            }
            else
            {
                Schedule(0, () => TradPlusEvents.InterstitialClicked(id));
            }
        }
    }

    /// <summary>The player closed the banner (the desktop window calls this).</summary>
    public static void CloseBanner(string adUnitId)
    {
        lock (s_Lock)
        {
            if (!s_Units.TryGetValue(adUnitId, out var unit) || !unit.Visible)
            {
                return;
            }

            // Hiding first makes a second close do nothing. The fill stays, so ShowBanner can
            // bring the banner back with a new impression.
            unit.Visible = false;
            Schedule(0, () => TradPlusEvents.BannerClosed(adUnitId));
        }
    }

    private static void Prepare(string adUnitId)
    {
        lock (s_Lock)
        {
            s_PreparedUnits.Add(adUnitId);
        }
    }

    private static void EnterScene(string adUnitId, string sceneId)
    {
        lock (s_Lock)
        {
            s_EnteredScenes.Add(adUnitId + "/" + sceneId);
        }
    }

    private static bool IsReady(string adUnitId, string format)
    {
        lock (s_Lock)
        {
            // A unit asked about under a format other than its own is never ready, even when it
            // holds a fill.
            return s_Units.TryGetValue(adUnitId, out var unit) && unit.Format == format && unit.Fill is not null && !unit.Showing;
        }
    }

    // under the lock
    private static AdUnit Unit(string adUnitId, string format)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        // The first call that names an id fixes its format; a later call with another format gets
        // the existing unit unchanged.
        if (!s_Units.TryGetValue(adUnitId, out var unit))
        {
            unit = new AdUnit(adUnitId, format);
            s_Units.Add(adUnitId, unit);
        }

        return unit;
    }

    // under the lock
    private static void StartLoad(AdUnit unit)
    {
        // Keeps a unit to one pending load and one fill. A declined request raises no callback.
        if (unit.Loading || unit.Fill is not null || unit.Showing)
        {
            return;
        }

        unit.Loading = true;
        EnsureThread();
        Schedule(s_Settings.LoadLatencySeconds, () => FinishLoad(unit));
    }

    // on the SDK thread
    private static void FinishLoad(AdUnit unit)
    {
        // The result is settled under the lock and reported after it is released, so by the time a
        // loaded handler runs, the unit is ready and can be shown from within it.
        string? error = null;
        lock (s_Lock)
        {
            unit.Loading = false;
            var settings = s_Settings;
            // Failure and fill are separate draws: with a failure rate of 0.2 and a fill rate of
            // 0.5, 20% of loads fail, 40% have no fill and 40% bring an ad. Draws lie in 0 to just
            // under 1, so a rate of 0 never hits and a rate of 1 always does.
            if (s_Random.NextDouble() < settings.LoadFailureRate)
            {
                error = "simulated load failure";
            }
            else if (s_Random.NextDouble() >= settings.FillRate || settings.Networks.Length == 0)
            {
                error = "no fill";
            }
            else
            {
                string network = settings.Networks[s_Random.Next(settings.Networks.Length)];
                // Spreads the price evenly over the range: with the default 2 to 25, a draw of 0.5
                // gives 2 + 0.5 * 23 = 13.5.
                double ecpm = Math.Round(settings.MinEcpm + (s_Random.NextDouble() * (settings.MaxEcpm - settings.MinEcpm)), 2);
                unit.Fill = new Fill(network, ecpm, s_Random.Next(1, 100));
            }

            // Loading is set again before the lock is released, so a request made by the failure
            // handler can't queue a second load. By default the retry ends 10 + 2 = 12 seconds
            // later, and retries go on as long as loads fail.
            if (error is not null && unit.AutoReload && unit.Format != FormatBanner)
            {
                unit.Loading = true;
                Schedule(settings.RetryDelaySeconds + settings.LoadLatencySeconds, () => FinishLoad(unit));
            }
        }

        switch (unit.Format)
        {
            case FormatBanner:
                if (error is null)
                {
                    // Passes the configured latency, not a measured time.
                    TradPlusEvents.BannerLoaded(unit.Id, (float)Settings.LoadLatencySeconds);
                }
                else
                {
                    // each network of the unit fails on its own before the unit reports its failure
                    TradPlusEvents.BannerOneLayerLoadFailed(unit.Id, error);
                    TradPlusEvents.BannerLoadFailed(unit.Id, error);
                }

                break;
            case FormatRewarded:
                if (error is null)
                {
                    TradPlusEvents.RewardedVideoLoaded(unit.Id);
                }
                else
                {
                    TradPlusEvents.RewardedVideoLoadFailed(unit.Id, error);
                }

                // Follows the loaded or failed callback on every attempt, retries included.
                TradPlusEvents.RewardedVideoAllLoaded(error is null, unit.Id);
                break;
            default:
                if (error is null)
                {
                    TradPlusEvents.InterstitialLoaded(unit.Id);
                }
                else
                {
                    TradPlusEvents.InterstitialLoadFailed(unit.Id, error);
                }

                TradPlusEvents.InterstitialAllLoaded(error is null, unit.Id);
                break;
        }
    }

    private static void Show(string adUnitId, string format, string? sceneId)
    {
        lock (s_Lock)
        {
            EnsureThread();
            if (!s_Units.TryGetValue(adUnitId, out var unit) || unit.Format != format || unit.Fill is null || unit.Showing)
            {
                // With no fill in hand, the info carries no network or price. The error goes
                // through the queue, so the caller gets it on the SDK thread and not inside its
                // own call.
                string info = AdInfoJson(adUnitId, null, sceneId, format);
                Schedule(0, () => ShowFailed(format, adUnitId, info, "no ad ready"));
                return;
            }

            var fill = unit.Fill;
            // An attempt uses up the fill even if the show then fails, so the unit has to load
            // again before the next one.
            unit.Fill = null;
            string adInfo = AdInfoJson(adUnitId, fill, sceneId, format);
            if (s_Random.NextDouble() < s_Settings.ShowFailureRate)
            {
                Schedule(0, () => ShowFailed(format, adUnitId, adInfo, "simulated show failure"));
                // Queues the replacement load with no latency; a unit without auto-reload stays
                // empty until it is requested again.
                Reload(unit, 0);
                return;
            }

            unit.Showing = true;
            var duration = TimeSpan.FromSeconds(Math.Max(0, s_Settings.PresentationSeconds));
            var presentation = new TradPlusPresentation(adUnitId, format, fill.Network, fill.Ecpm, sceneId, s_Settings.TimeProvider.GetUtcNow(), duration);
            s_Presentation = presentation;
            if (format == FormatRewarded)
            {
                Schedule(0, () => TradPlusEvents.RewardedVideoImpression(adInfo));
                Schedule(duration.TotalSeconds, () =>
                {
                    // Read when the ad's time is up, not when it started, so a change made during
                    // the ad counts.
                    if (s_Settings.WaitForCloseTap)
                    {
                        // The reward comes while the ad is still on screen; the close action
                        // queued by the later tap raises only the closed callback.
                        TradPlusEvents.RewardedVideoReward(adInfo);
                        AwaitClose(presentation, () =>
                        {
                            EndPresentation(unit, presentation);
                            TradPlusEvents.RewardedVideoClosed(adUnitId);
                        });
                        return;
                    }

                    // Ends the presentation before the callbacks, so their handlers find the unit
                    // no longer showing and, with auto-reload, its next load already queued.
                    EndPresentation(unit, presentation);
                    TradPlusEvents.RewardedVideoReward(adInfo);
                    TradPlusEvents.RewardedVideoClosed(adUnitId);
                });
            }
            else
            {
                Schedule(0, () => TradPlusEvents.InterstitialImpression(adInfo));
                Schedule(duration.TotalSeconds, () =>
                {
                    if (s_Settings.WaitForCloseTap)
                    {
                        AwaitClose(presentation, () =>
                        {
                            EndPresentation(unit, presentation);
                            TradPlusEvents.InterstitialClosed(adInfo);
                        });
                        return;
                    }

                    EndPresentation(unit, presentation);
                    TradPlusEvents.InterstitialClosed(adInfo);
                });
            }
        }
    }

    /// <summary>
    /// The two formats report differently: rewarded handlers get the ad info JSON, interstitial
    /// handlers only the unit id.
    /// </summary>
    private static void ShowFailed(string format, string adUnitId, string adInfo, string error)
    {
        if (format == FormatRewarded)
        {
            TradPlusEvents.RewardedVideoPlayError(adInfo, error);
        }
        else
        {
            TradPlusEvents.InterstitialVideoError(adUnitId, error);
        }
    }

    /// <summary>The presentation has run its time: it stays up until the player closes it.</summary>
    private static void AwaitClose(TradPlusPresentation presentation, Action close)
    {
        lock (s_Lock)
        {
            // Both values change under the lock that CloseCurrentPresentation takes, so it can't
            // find a finished presentation whose action is not yet set.
            presentation.CloseAction = close;
            presentation.Finished = true;
        }
    }

    /// <summary>
    /// The player closed the ad on screen. Only a presentation that has run its time can be closed; the close
    /// callbacks come from the SDK's thread, as a real SDK's would.
    /// </summary>
    public static bool CloseCurrentPresentation()
    {
        lock (s_Lock)
        {
            var presentation = s_Presentation;
            if (presentation is null || !presentation.Finished || presentation.CloseAction is not { } close)
            {
                return false;
            }

            // Taking the action away makes a second tap return false instead of queuing the close
            // twice. The presentation remains current until the queued action ends it.
            presentation.CloseAction = null;
            EnsureThread();
            Schedule(0, close);
            return true;
        }
    }

    private static void EndPresentation(AdUnit unit, TradPlusPresentation presentation)
    {
        lock (s_Lock)
        {
            unit.Showing = false;
            // Showing another unit meanwhile replaces the current presentation; the comparison
            // keeps the end of the older ad from clearing the newer one.
            if (s_Presentation == presentation)
            {
                s_Presentation = null;
            }

            Reload(unit, s_Settings.LoadLatencySeconds);
        }
    }

    // under the lock
    private static void Reload(AdUnit unit, double delaySeconds)
    {
        // Goes around StartLoad's checks, so callers must already have cleared Fill and Showing.
        if (!unit.AutoReload || unit.Loading)
        {
            return;
        }

        unit.Loading = true;
        Schedule(delaySeconds, () => FinishLoad(unit));
    }

    private static string AdInfoJson(string adUnitId, Fill? fill, string? sceneId, string format)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read, as that flushes its buffered
        // text.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("adUnitId", adUnitId);
            w.WriteString("format", format);
            if (fill is not null)
            {
                w.WriteString("adSourceName", fill.Network);
                w.WriteString("adSourceId", fill.SourceId.ToString(CultureInfo.InvariantCulture));
                // Prices and source ids are written as JSON strings in the invariant culture, so
                // 13.5 is "13.5" even where the system uses a decimal comma.
                w.WriteString("ecpm", fill.Ecpm.ToString(CultureInfo.InvariantCulture));
                w.WriteString("currency", "USD");
            }

            if (!string.IsNullOrEmpty(sceneId))
            {
                w.WriteString("sceneId", sceneId);
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // under the lock
    private static void Schedule(double delaySeconds, Action work)
    {
        // Due times follow the configured clock, and a negative delay counts as due now.
        var due = s_Settings.TimeProvider.GetUtcNow() + TimeSpan.FromSeconds(Math.Max(0, delaySeconds));
        s_Work.Add(new Work(due, s_Sequence++, work));
        // Run may be sleeping until a later item; the pulse makes it work out its wait again.
        Monitor.PulseAll(s_Lock);
    }

    // under the lock
    private static bool HasDueWork()
    {
        // Applies the same due test as Run, so a false result means Run would find nothing to take
        // at this moment.
        var now = s_Settings.TimeProvider.GetUtcNow();
        for (int i = 0; i < s_Work.Count; i++)
        {
            if (s_Work[i].Due <= now)
            {
                return true;
            }
        }

        return false;
    }

    // under the lock
    private static void EnsureThread()
    {
        if (s_Thread is not null)
        {
            return;
        }

        s_Stopping = false;
        // A background thread does not keep the process alive when the game exits.
        s_Thread = new Thread(Run) { IsBackground = true, Name = "TradPlus SDK" };
        s_Thread.Start();
    }

    private static void Run()
    {
        while (true)
        {
            Work? next = null;
            lock (s_Lock)
            {
                while (next is null)
                {
                    if (s_Stopping)
                    {
                        return;
                    }

                    var now = s_Settings.TimeProvider.GetUtcNow();
                    int best = -1;
                    for (int i = 0; i < s_Work.Count; i++)
                    {
                        var w = s_Work[i];
                        // Picks the earliest due item, then the lowest sequence. If items 0, 1 and
                        // 2 are due at seconds 3, 1 and 1, then at second 3 they run in the order
                        // 1, 2, 0.
                        if (w.Due <= now && (best < 0 || w.Due < s_Work[best].Due || (w.Due == s_Work[best].Due && w.Sequence < s_Work[best].Sequence)))
                        {
                            best = i;
                        }
                    }

                    if (best >= 0)
                    {
                        next = s_Work[best];
                        s_Work.RemoveAt(best);
                        s_Running = true;
                    }
                    else if (!ReferenceEquals(s_Settings.TimeProvider, TimeProvider.System))
                    {
                        // a fake clock moves without telling anyone, so look again soon
                        Monitor.Wait(s_Lock, 5);
                    }
                    else
                    {
                        // the real clock: sleep until the earliest work is due; new work and a stop pulse the lock
                        Monitor.Wait(s_Lock, UntilEarliest(now));
                    }
                }
            }

            try
            {
                // An exception that gets this far skips the rest of that action but not the queue;
                // uncaught, it would end the process.
                next.Action();
            }
            catch (Exception e)
            {
                Debug.LogError("TradPlus SDK: a callback handler failed: " + e.Message);
            }
            finally
            {
                lock (s_Lock)
                {
                    s_Running = false;
                    // Wakes WaitForIdle to check again now that the action is over.
                    Monitor.PulseAll(s_Lock);
                }
            }
        }
    }

    // under the lock: the wait before the earliest queued work is due, or no limit when nothing is queued
    private static int UntilEarliest(DateTimeOffset now)
    {
        if (s_Work.Count == 0)
        {
            return Timeout.Infinite;
        }

        var earliest = s_Work.Min(w => w.Due);
        // Rounded up so the thread does not wake just before the item is due: 12.4 ms becomes 13.
        // The upper limit keeps the cast within an int, and a wait cut short by it is simply
        // worked out again.
        return (int)Math.Clamp(Math.Ceiling((earliest - now).TotalMilliseconds), 1, int.MaxValue);
    }

    private sealed record Work(DateTimeOffset Due, long Sequence, Action Action);

    /// <summary>
    /// One loaded ad, held by its unit from a successful load until a show takes it.
    /// </summary>
    private sealed record Fill(string Network, double Ecpm, int SourceId);

    /// <summary>
    /// A full-screen unit moves from Loading to holding a Fill to Showing and back. The settable
    /// properties are used under the lock; Id and Format never change and may be read without it.
    /// </summary>
    private sealed class AdUnit(string id, string format)
    {
        public string Id { get; } = id;

        public string Format { get; } = format;

        public bool AutoReload { get; set; }

        public bool Loading { get; set; }

        public bool Showing { get; set; }

        public bool Visible { get; set; }

        public Fill? Fill { get; set; }

        public TradPlusAdPosition Position { get; set; }

        public Dictionary<string, object>? CustomParams { get; set; }
    }
}
