/*
 * Gives each instance its own new directory under the system's temporary folder and deletes it
 * with all its contents on Dispose.
 */
namespace Tumble.Engine.Tests.Storage;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tumble-store-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists files but not subdirectories, in ordinal order so results are repeatable.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
