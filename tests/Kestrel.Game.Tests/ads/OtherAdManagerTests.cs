/*
 * Tests two managers apart from the mediation one. The editor manager gives the reward inside the
 * show call. The Quillon manager calls a proxy class, for which a handler is registered in
 * JavaBridge; it hands that handler a listener, and the test plays the Java side by invoking the
 * listener, from another thread where the thread matters. Rewards then wait for the next frame of
 * the scene, so the test calls Advance before it expects them.
 */
using Kestrel.Ad;
using Kestrel.Engine;
using Kestrel.Game.Tests.core;

namespace Kestrel.Game.Tests.ads;

/// <summary>The development manager and the manager over the Java-proxied SDK, through the Java-interop stand-in.</summary>
public sealed class OtherAdManagerTests
{
    /// <summary>Desktop behaviour for the proxy class: records calls, every ad ready.</summary>
    private sealed class ProxyClass : IJavaClassHandler
    {
        public List<string> Calls { get; } = new();

        public AndroidJavaProxy? Listener { get; private set; }

        /// <summary>
        /// Records the name before deciding, so unanswered calls are listed too. True means the
        /// call was handled, with a null result where there is nothing to return; false leaves it
        /// unhandled.
        /// </summary>
        public bool TryInvoke(string methodName, object?[] args, out object? result)
        {
            Calls.Add(methodName);
            result = null;
            switch (methodName)
            {
                case "setProxyADListener":
                    Listener = (AndroidJavaProxy)args[0]!;
                    return true;
                case "isRewardVideoReady":
                case "isInterReady":
                    result = true;
                    return true;
                case "showRewardVideo":
                case "showInter":
                    return true;
                default:
                    return false;
            }
        }
    }

    [Fact]
    public void Editor_manager_runs_the_reward_before_answering()
    {
        // The scene is never used by name here; it is created for the shared clock, preferences
        // and settings it installs.
        using var scene = new AdScene();
        var manager = new EditorAdManager(new AdConfig(), new RecordingAdListener());
        bool rewarded = false;
        Assert.True(manager.ShowRewardVideo("id", () => rewarded = true, "scene"));
        Assert.True(rewarded);
        Assert.True(manager.CanShowFullScreenVideo());
    }

    [Fact]
    public void Quillon_reward_flow_through_the_java_proxy()
    {
        using var scene = new AdScene();
        var proxy = new ProxyClass();
        JavaBridge.Register(QuillonAdManager.ProxyClassName, proxy);
        try
        {
            var listener = new RecordingAdListener();
            var manager = new QuillonAdManager(new AdConfig(), listener);
            // The listener is already set at this point, so the constructor hands it over, and the
            // handler has to be registered before the manager is built.
            Assert.Same(manager.SdkListener, proxy.Listener);
            manager.UpdateAdCd(60, 60, 2, 10);

            // a show with a scene id records the callback but requests no video
            int rewards = 0;
            // The callbacks add 1 and 10, so the total tells which ran: the final 10 means the
            // latest one did and this one did not.
            Assert.True(manager.ShowRewardVideo("id", () => rewards++, "scene"));
            Assert.DoesNotContain("showRewardVideo", proxy.Calls);
            Assert.True(manager.ShowRewardVideo("id", () => rewards += 10));
            Assert.Contains("showRewardVideo", proxy.Calls);

            // the Java side calls back from its own thread
            scene.Advance(10);
            var javaThread = new Thread(() => proxy.Listener!.Invoke("onRewarded", false));
            javaThread.Start();
            javaThread.Join();
            scene.Advance(0.1);
            // A false argument reports the close without a reward, and both callbacks stay
            // pending.
            Assert.Equal(0, rewards);
            Assert.Equal("rewardVideo", listener.Last(nameof(AdListener.OnAdClosed))!.Type);
            Assert.Equal(2, manager.PendingRewardCount);
            Assert.Equal(InterstitialAdConditionState.FirstInterstitialTooEarly, manager.InterstitialAdDisplayCondition.GetCurrentConditionState());

            javaThread = new Thread(() => proxy.Listener!.Invoke("onRewarded", true));
            javaThread.Start();
            // Join ends the Java thread before the checks, so a count still at 0 comes from
            // waiting for a frame and not from a race.
            javaThread.Join();
            Assert.Equal(0, rewards);
            // the display rules change on the main thread, where they are read, not on the Java one
            Assert.Equal(InterstitialAdConditionState.FirstInterstitialTooEarly, manager.InterstitialAdDisplayCondition.GetCurrentConditionState());
            scene.Advance(0.1);
            Assert.Equal(10, rewards);
            Assert.Equal(InterstitialAdConditionState.RewardedVideoWasPlayedRecently, manager.InterstitialAdDisplayCondition.GetCurrentConditionState());
            Assert.True(PlayerPrefs.HasKey(InterstitialAdDisplayConditions.FirstAppLaunchKey));

            // An error code that is not a number must be reported as 0.
            proxy.Listener!.Invoke("onRequestVideoFailure", "x42", "broken");
            Assert.Equal(0, listener.Last(nameof(AdListener.OnAdLoaded))!.Code);
        }
        finally
        {
            // The registration is static and would otherwise outlast this test.
            JavaBridge.Unregister(QuillonAdManager.ProxyClassName);
        }
    }

    [Fact]
    public void Unknown_java_names_warn_and_answer_nothing()
    {
        using var log = new LogCapture();
        var unknown = new AndroidJavaClass("com.example.Missing");
        Assert.False(unknown.CallStatic<bool>("isReady"));
        Assert.Null(new AndroidJavaProxy("com.example.Listener").Invoke("onSomething", 1));
        // The two calls above log one warning each.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
