namespace Kestrel.Framework;

/// <summary>The data-node manager's slot; nothing in the game keeps data nodes yet.</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
}
