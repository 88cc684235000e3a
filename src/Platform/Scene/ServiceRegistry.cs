namespace Velmora.Platform.Scene;

/// <summary>
/// The services of one world, one per type: the scene-wide components that the rest of the scene reaches
/// by type (a state machine, a scene manager, …). The first registered of a type stays; a component
/// that has been destroyed reads as missing.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/> unless one is registered and alive; returns whether it was.</summary>
    public bool TryAdd<T>(T service) where T : class
    {
        if (Get<T>() is not null) return false;
        _services[typeof(T)] = service;
        return true;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null when there is none or it has been destroyed.</summary>
    public T? Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var service) && (service is not Component component || component.IsAlive())
            ? (T)service
            : null;
}
