using System.Threading.RateLimiting;

namespace Kestrel.ChatServer.Hosting;

internal enum LimitScope
{
    Address,
    Device,
}

/// <summary>A question counted against a limit: let through, or refused with how long until the window turns.</summary>
internal readonly record struct LimitVerdict(bool Allowed, TimeSpan RetryAfter)
{
    public static LimitVerdict Allow { get; } = new(true, TimeSpan.Zero);
}

/// <summary>Counts questions against the per-address and per-device windows of <see cref="RateLimitOptions"/>.</summary>
internal interface IRequestLimits
{
    /// <summary>False while the limits are not kept where they are meant to be (a shared store not reached yet).</summary>
    bool Ready { get; }

    /// <summary>What readiness reports while not <see cref="Ready"/>.</summary>
    string State { get; }

    ValueTask<LimitVerdict> TakeAsync(LimitScope scope, string key);
}

/// <summary>The limits in this process's memory: right for one instance, and what a shared store falls back to.</summary>
internal sealed class LocalRequestLimits : IRequestLimits, IDisposable
{
    private readonly PartitionedRateLimiter<string> _address;
    private readonly PartitionedRateLimiter<string> _device;

    public LocalRequestLimits(RateLimitOptions options)
    {
        _address = Windows(options.PerAddressPermits, options.Window);
        _device = Windows(options.PerDevicePermits, options.Window);
    }

    public bool Ready => true;

    public string State => "limits in memory";

    public ValueTask<LimitVerdict> TakeAsync(LimitScope scope, string key) => new(Take(scope, key));

    public LimitVerdict Take(LimitScope scope, string key)
    {
        using var lease = (scope == LimitScope.Address ? _address : _device).AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return LimitVerdict.Allow;
        }

        return new LimitVerdict(false, lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.Zero);
    }

    public void Dispose()
    {
        _address.Dispose();
        _device.Dispose();
    }

    private static PartitionedRateLimiter<string> Windows(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
}
