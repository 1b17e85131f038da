namespace Kestrel.Sdk.TradPlus;

/// <summary>How the desktop mediation SDK behaves: how fast ads load, how often they fill, how long they run, what fails.</summary>
public sealed class TradPlusSimulationSettings
{
    /// <summary>Seconds from initialising to the initialised callback.</summary>
    public double InitLatencySeconds { get; set; } = 0.5;

    /// <summary>Seconds from a load request to its result.</summary>
    public double LoadLatencySeconds { get; set; } = 2;

    /// <summary>Seconds before an auto-reloading unit tries again after a failed load.</summary>
    public double RetryDelaySeconds { get; set; } = 10;

    /// <summary>Share of successful loads that bring an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>How long a rewarded video or an interstitial runs.</summary>
    public double PresentationSeconds { get; set; } = 15;

    /// <summary>Share of loads that fail with an error, 0 to 1.</summary>
    public double LoadFailureRate { get; set; }

    /// <summary>Share of shows that fail with an error, 0 to 1.</summary>
    public double ShowFailureRate { get; set; }

    /// <summary>The ad networks a fill may come from.</summary>
    public string[] Networks { get; set; } = ["SimNetworkA", "SimNetworkB", "SimNetworkC"];

    public double MinEcpm { get; set; } = 2;

    public double MaxEcpm { get; set; } = 25;

    /// <summary>Fixes the random choices (fills, networks, prices, failures); null for a fresh seed.</summary>
    public int? Seed { get; set; }

    /// <summary>
    /// When set (a window shows the ad), a presentation that has run its time waits for the player's close tap
    /// (<see cref="TradPlusSdk.CloseCurrentPresentation"/>) instead of closing by itself; the reward comes first.
    /// </summary>
    public bool WaitForCloseTap { get; set; }

    /// <summary>The clock the SDK's timers follow; a fake clock makes a run faster than real time.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}
