namespace Kestrel.Framework.Fsm;

/// <summary>What the state-machine manager needs of a machine, whatever its owner type.</summary>
internal interface IFsmDriver
{
    Type OwnerType { get; }

    string Name { get; }

    bool IsDestroyed { get; }

    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();
}
