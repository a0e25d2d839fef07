namespace Tumble.Platform;

/// <summary>Items waiting to be sent, in the order they were added; kept until removed.</summary>
public interface IOutbox
{
    IReadOnlyList<string> Items { get; }
    void Add(string item);
    void Remove(string item);
    /// <summary>Takes an item that can never be sent out of the queue, kept apart for a person to look at rather than deleted.</summary>
    void SetAside(string item);
}

/// <summary>An outbox that lasts as long as the process; for tests and runs without a data folder.</summary>
public sealed class MemoryOutbox : IOutbox
{
    private readonly List<string> _items = new();
    public IReadOnlyList<string> Items => _items.ToArray();
    public void Add(string item) => _items.Add(item);
    public void Remove(string item) => _items.Remove(item);
    public List<string> SetAsideItems { get; } = new();

    public void SetAside(string item)
    {
        if (_items.Remove(item)) SetAsideItems.Add(item);
    }
}
