namespace Kestrel.Framework;

/// <summary>The scene manager's slot; the game runs in one scene.</summary>
public sealed class SceneComponent : FrameworkComponent
{
}
