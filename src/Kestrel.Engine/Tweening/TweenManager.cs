namespace Kestrel.Engine.Tweening;

/// <summary>Runs every live tween of a world once per frame.</summary>
public sealed class TweenManager
{
    private readonly World _world;

    internal TweenManager(World world) => _world = world;

    internal World World => _world;

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
    }

    public void KillAll()
    {
    }
}
