namespace Kestrune.Engine.Core;

/// <summary>The host's platform services by type (the preferences store, the audio mixer, ...).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    public bool TryGet<T>(out T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null!;
        return false;
    }

    public void Remove<T>()
        where T : class => services.Remove(typeof(T));
}
