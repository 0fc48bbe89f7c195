namespace Kestrune.Engine.Core;

/// <summary>
/// The host's services by type: the platform's (the preferences store, the audio system, ...) and the app's
/// shared components, which register themselves through <see cref="SingleInstance"/>. A registered component
/// that has been destroyed counts as absent, so the next scene's copy can take its place.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    /// <summary>The service of type <typeparamref name="T"/>, or null while none is registered.</summary>
    public T? Find<T>()
        where T : class => TryGet<T>(out var service) ? service : null;

    public bool TryGet<T>(out T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            if (found is Component { IsDestroyed: true })
            {
                services.Remove(typeof(T));
            }
            else
            {
                service = (T)found;
                return true;
            }
        }

        service = null!;
        return false;
    }

    public void Remove<T>()
        where T : class => services.Remove(typeof(T));

    /// <summary>Removes the service of type <typeparamref name="T"/> only when it is <paramref name="service"/>.</summary>
    public void Remove<T>(T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, service))
        {
            services.Remove(typeof(T));
        }
    }
}
