/*
 * Plays 600 simulated seconds in steps of 0.1 s and checks that what the player loop counted
 * agrees with what the Firebase and Singular sinks wrote. The loop prefers a rewarded video, falls
 * back to an interstitial and starts nothing while an ad is on screen. Rewards arrive through
 * callbacks in later frames, so the totals are read after the loop, when the JSON lines of both
 * sinks are parsed and compared.
 */
using System.Text.Json;
using Kestrel.Ad;
using Kestrel.Definition;
using Kestrel.Sdk.TradPlus;
using Xunit.Abstractions;

namespace Kestrel.Game.Tests.ads;

/// <summary>
/// Ten simulated minutes of the real ad and analytics components with the shipped scene settings: a player who
/// watches every rewarded video as soon as one is ready, and takes an interstitial whenever the rules allow.
/// </summary>
public sealed class HeadlessAdRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Ten_minutes_of_videos_leave_the_expected_lines_in_both_sinks()
    {
        // the shipped settings with a fixed seed, so the simulated fills and failures come out the same every run
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scene.json")))!;
        settings["Ad"]!["Simulation"]!["Seed"] = 5;
        string json = settings.ToJsonString();
        using var scene = new AdScene(json);
        // The listener and analytics are set up before the ads start, because the first two
        // Firebase lines are expected to be the ad requests made at the start.
        scene.Ad.RegisterAdListener(new TradPlusAdListener());
        scene.Analysis.Init();
        scene.Ad.Init(60, 60, 2, 10);

        int shows = 0, rewards = 0, interstitials = 0;
        string rewardId = scene.Ad.GetRewardAdId(0), fullScreenId = scene.Ad.GetFullScreenAdId(0);
        double firstReady = -1;
        for (double t = 0; t < 600; t += 0.1)
        {
            scene.Advance(0.1);
            // Shows may overlap in the simulated SDK, so the loop itself keeps to one ad at a
            // time.
            if (TradPlusSdk.CurrentPresentation is not null)
            {
                continue;
            }

            if (scene.Ad.IsShowRewardVideo(rewardId))
            {
                // A value of -1 stands for never ready and would fail the range check below. The
                // time is taken from before this step's advance, so it reads 0.1 s early.
                firstReady = firstReady < 0 ? t : firstReady;
                if (scene.Ad.ShowRewardVideo(rewardId, () => rewards++, Constant.Ad.AskTimeAdd))
                {
                    shows++;
                }
            }
            else if (scene.Ad.IsShowFullScreenVideo(fullScreenId))
            {
                scene.Ad.ShowFullScreenVideo(fullScreenId, () => interstitials++, Constant.Ad.LevelRetry);
            }
        }

        var firebase = scene.FirebaseLines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
        var singular = scene.SingularLines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var counts = firebase.GroupBy(e => e).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}={g.Count()}");
        output.WriteLine($"first rewarded video ready after {firstReady:0.0} s; shows {shows}, rewards {rewards}, interstitial closes {interstitials}");
        output.WriteLine($"firebase.jsonl: {firebase.Length} lines: {string.Join(", ", counts)}");
        // Groups by type, with the name added where there is one, as in event:ecpm_check.
        output.WriteLine($"singular.jsonl: {singular.Length} lines: " + string.Join(", ", singular.GroupBy(r => r.GetProperty("type").GetString() + (r.TryGetProperty("name", out var n) ? ":" + n.GetString() : string.Empty)).Select(g => $"{g.Key}={g.Count()}")));
        output.WriteLine("first firebase line: " + scene.FirebaseLines()[0]);
        output.WriteLine("an ad_revenue line: " + scene.SingularLines().First(l => l.Contains("ad_revenue", StringComparison.Ordinal)));

        Assert.InRange(firstReady, 0, 5);
        Assert.True(rewards >= 20, $"rewards {rewards}");
        Assert.Equal(["gt_ad_requestfullScreen", "gt_ad_requestreward"], firebase.Take(2).ToArray());
        // Rewarded and full-screen shows are added up, and the total must match the Firebase ecpm
        // checks, the Singular revenue records and the Singular ecpm events, so a lost or doubled
        // report fails the test.
        int shown = firebase.Count(e => e is Constant.Analysis.AdRewardShown or Constant.Analysis.AdFullScreenShown);
        Assert.Equal(rewards, firebase.Count(e => e == Constant.Analysis.AdRewardClosed));
        Assert.Equal(shown, firebase.Count(e => e == Constant.Analysis.EcpmCheck));
        Assert.Contains(Constant.Analysis.AdRewardLoaded, firebase);
        Assert.Equal("init", singular[0].GetProperty("type").GetString());
        Assert.Equal(shown, singular.Count(r => r.GetProperty("type").GetString() == "ad_revenue"));
        Assert.Equal(shown, singular.Count(r => r.GetProperty("type").GetString() == "event" && r.GetProperty("name").GetString() == "ecpm_check"));
        Assert.All(singular.Where(r => r.GetProperty("type").GetString() == "ad_revenue"), r => Assert.InRange(r.GetProperty("revenue").GetDouble(), 0.002, 0.025));
    }
}
