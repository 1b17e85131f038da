namespace Kestrel.Framework;

/// <summary>An object that can live in the reference pool; <see cref="Clear"/> runs when it goes back.</summary>
public interface IReference
{
    void Clear();
}
