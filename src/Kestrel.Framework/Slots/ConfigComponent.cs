namespace Kestrel.Framework;

/// <summary>The config manager's slot; nothing in the game reads config entries yet.</summary>
public sealed class ConfigComponent : FrameworkComponent
{
}
