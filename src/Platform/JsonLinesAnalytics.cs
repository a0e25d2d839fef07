using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// Analytics kept on the machine: each event is appended to a file as one JSON line,
/// {"time": ISO-8601 UTC, "event": name, "params": {…}}. The log-in event is written as "login" with
/// "level" and "price". The folder is created when missing; a file that cannot be written loses the
/// event with an IOException for the caller to report.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string LoginEvent = "login";
    /// <summary>The file's name in the user data folder.</summary>
    public const string FileName = "analytics.jsonl";
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    private readonly string _path;
    private readonly Func<DateTime> _utcNow;
    private readonly Lock _lock = new();

    public JsonLinesAnalytics(string path, Func<DateTime>? utcNow = null)
    {
        _path = Path.GetFullPath(path);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) => Append(name, parameters);

    public void LogLogin(long level, long price) =>
        Append(LoginEvent, new Dictionary<string, object> { ["level"] = level, ["price"] = price });

    private void Append(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var line = Format(_utcNow(), name, parameters);
        lock (_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, line, Utf8NoMark);
        }
    }

    private static string Format(DateTime utcNow, string name, IReadOnlyDictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.SpecifyKind(utcNow, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WritePropertyName("params");
            JsonSerializer.Serialize(json, parameters);
            json.WriteEndObject();
        }
        return Utf8NoMark.GetString(buffer.ToArray()) + "\n";
    }
}
