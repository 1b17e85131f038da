using Kestrel.Engine;

namespace Kestrel.Framework;

/// <summary>The components that have joined, one per exact type. Emptied whenever a new world is created.</summary>
public static class FrameworkRegistry
{
    private static readonly Dictionary<Type, FrameworkComponent> s_Components = new();

    static FrameworkRegistry()
    {
        World.Created += static _ => s_Components.Clear();
    }

    internal static void Register(FrameworkComponent component)
    {
        var type = component.GetType();
        if (s_Components.TryGetValue(type, out var existing) && existing != component && existing.IsAlive)
        {
            throw new InvalidOperationException($"A component of type {type.FullName} is already registered.");
        }

        s_Components[type] = component;
    }

    internal static void Unregister(FrameworkComponent component)
    {
        var type = component.GetType();
        if (s_Components.TryGetValue(type, out var existing) && existing == component)
        {
            s_Components.Remove(type);
        }
    }

    /// <summary>The registered component of exactly this type, or null.</summary>
    public static T? GetComponent<T>() where T : FrameworkComponent
        => s_Components.TryGetValue(typeof(T), out var c) ? (T)c : null;

    public static FrameworkComponent? GetComponent(Type type)
        => s_Components.TryGetValue(type, out var c) ? c : null;

    /// <summary>Every registered component, in no particular order.</summary>
    public static IEnumerable<FrameworkComponent> All => s_Components.Values;
}
