using Kestrel.Engine;

namespace Kestrel.Framework;

/// <summary>
/// Base of the framework's components and of the game's components: joins the registry when it wakes,
/// so that the game's entry point can find it by its exact type.
/// </summary>
public abstract class FrameworkComponent : Behaviour
{
    protected override void Awake()
    {
        FrameworkRegistry.Register(this);
    }

    protected override void OnDestroy()
    {
        FrameworkRegistry.Unregister(this);
    }
}
