namespace Kestrel.ChatServer.Hosting;

/// <summary>Fixed-window limits on questions; a permit count of 0 switches that limit off.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Questions one device id may ask per window. A player asks one every few seconds at most.</summary>
    public int PerDevicePermits { get; set; } = 60;

    /// <summary>Questions one client address may ask per window; many players can share an address.</summary>
    public int PerAddressPermits { get; set; } = 1200;

    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
}
