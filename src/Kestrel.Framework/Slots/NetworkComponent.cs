namespace Kestrel.Framework;

/// <summary>The network-channel manager's slot; the game opens no network channels (its HTTP goes through the web-request pool).</summary>
public sealed class NetworkComponent : FrameworkComponent
{
}
