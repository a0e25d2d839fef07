namespace Tumble.Engine;

/// <summary>Services a game adds to its world (online clients, ads, analytics), one per type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered service, or the fallback made and registered on first need.</summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = fallback();
        _services[typeof(T)] = made;
        return made;
    }
}
