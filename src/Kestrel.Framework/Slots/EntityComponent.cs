namespace Kestrel.Framework;

/// <summary>The entity manager's slot; the game shows no entities yet.</summary>
public sealed class EntityComponent : FrameworkComponent
{
}
