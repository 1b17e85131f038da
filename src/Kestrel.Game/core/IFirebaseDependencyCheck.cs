namespace Kestrel;

/// <summary>The Firebase SDK's check of its dependencies; it completes on a worker thread.</summary>
public interface IFirebaseDependencyCheck
{
    Task<FirebaseDependencyStatus> CheckAsync();
}
