namespace Tumble.Platform;

/// <summary>
/// An outbox in a text file, one item a line. An added item is on disk before Add returns, so
/// quitting right after loses nothing; a removal rewrites the file through a temporary copy, so a
/// crash midway leaves either the old or the new list. Unreadable files start an empty list and are
/// reported to the log.
/// </summary>
public sealed class FileOutbox : IOutbox
{
    private readonly string _path;
    private readonly List<string> _items = new();
    private readonly Lock _lock = new();

    public FileOutbox(string path, Action<string> logError)
    {
        _path = Path.GetFullPath(path);
        try
        {
            if (File.Exists(_path))
                foreach (var line in File.ReadAllLines(_path))
                    if (line.Length > 0) _items.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError($"Outbox {_path} could not be read: {e.Message}");
        }
    }

    public IReadOnlyList<string> Items { get { lock (_lock) return _items.ToArray(); } }

    public void Add(string item)
    {
        if (item.Contains('\n') || item.Contains('\r')) throw new ArgumentException("An outbox item is one line.", nameof(item));
        lock (_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(file))
            {
                writer.Write(item + "\n");
                writer.Flush();
                file.Flush(flushToDisk: true);
            }
            _items.Add(item);
        }
    }

    public void Remove(string item)
    {
        lock (_lock)
        {
            if (!_items.Remove(item)) return;
            var temporary = _path + ".tmp";
            File.WriteAllLines(temporary, _items);
            File.Move(temporary, _path, overwrite: true);
        }
    }
}
