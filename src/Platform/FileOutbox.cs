namespace Tumble.Platform;

/// <summary>
/// An outbox in a text file, one item a line. An added item is on disk before Add returns, so
/// quitting right after loses nothing; a removal rewrites the file through a temporary copy, so a
/// crash midway leaves either the old or the new list. Unreadable files start an empty list and are
/// reported to the log.
/// A file that cannot be written (a folder in its place, read-only) never fails the caller: the items
/// are kept in memory, the failure is logged once, and every later change tries to write the whole
/// list again. Items set aside go to a side file beside it, for a person to look at.
/// </summary>
public sealed class FileOutbox : IOutbox
{
    private readonly string _path;
    private readonly Action<string> _logError;
    private readonly List<string> _items = new();
    // Set aside, not yet in the side file (the main file still holds them).
    private readonly List<string> _asidePending = new();
    private readonly Lock _lock = new();
    // The main file lacks what memory holds since a write failed.
    private bool _behind;

    public FileOutbox(string path, Action<string> logError)
    {
        _path = Path.GetFullPath(path);
        _logError = logError;
        SetAsidePath = Path.Combine(Path.GetDirectoryName(_path)!, Path.GetFileNameWithoutExtension(_path) + "-set-aside" + Path.GetExtension(_path));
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

    /// <summary>Where items that can never be sent are kept.</summary>
    public string SetAsidePath { get; }

    public IReadOnlyList<string> Items { get { lock (_lock) return _items.ToArray(); } }

    public void Add(string item)
    {
        if (item.Contains('\n') || item.Contains('\r')) throw new ArgumentException("An outbox item is one line.", nameof(item));
        lock (_lock)
        {
            _items.Add(item);
            if (_behind || _asidePending.Count > 0) Save();
            else Try(() => Append(_path, item));
        }
    }

    public void Remove(string item)
    {
        lock (_lock)
        {
            if (_items.Remove(item)) Save();
        }
    }

    public void SetAside(string item)
    {
        lock (_lock)
        {
            if (!_items.Remove(item)) return;
            _asidePending.Add(item);
            Save();
        }
    }

    // Moves what waits to be set aside into the side file, then rewrites the list. Until both are done
    // the main file keeps its older, longer list, so an item is always in one file or the other.
    private void Save() => Try(() =>
    {
        while (_asidePending.Count > 0)
        {
            Append(SetAsidePath, _asidePending[0]);
            _asidePending.RemoveAt(0);
        }
        var temporary = _path + ".tmp";
        File.WriteAllLines(temporary, _items);
        File.Move(temporary, _path, overwrite: true);
    });

    private void Try(Action write)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            write();
            _behind = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_behind) _logError($"Outbox {_path} cannot be written ({e.Message}); its items are kept in memory and written at the next change.");
            _behind = true;
        }
    }

    private static void Append(string path, string item)
    {
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        using var writer = new StreamWriter(file);
        writer.Write(item + "\n");
        writer.Flush();
        file.Flush(flushToDisk: true);
    }
}
