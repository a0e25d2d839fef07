namespace Tumble.Cloud;

/// <summary>
/// What the host gives the online client. Service completes with the service's base address (at once
/// for a fixed address, later for a service that is still starting; a faulted task means none).
/// Dispatch runs an answer where the game takes it (its main thread). The refresh token is kept by
/// the host in its credential store.
/// </summary>
public sealed record CloudOptions
{
    public required Task<Uri> Service { get; init; }
    public required Action<Action> Dispatch { get; init; }
    public required Action<string> Log { get; init; }
    public required Action<string> LogError { get; init; }
    public required Func<string?> LoadRefreshToken { get; init; }
    public required Action<string?> SaveRefreshToken { get; init; }
    /// <summary>How long a plain request may take.</summary>
    /// <summary>The name the player chose to be shown by (leaderboard, best runs); empty keeps the one the service gave.</summary>
    public string DisplayName { get; init; } = "";
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A live stream that sends nothing (not even a keep-alive) for this long is dropped and opened again.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(45);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(0.5);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);
}
