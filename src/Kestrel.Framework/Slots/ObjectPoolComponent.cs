namespace Kestrel.Framework;

/// <summary>The object-pool manager's slot; nothing in the game pools objects through it yet.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
}
