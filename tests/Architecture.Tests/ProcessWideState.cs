using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tumble.Architecture.Tests;

/// <summary>
/// State shared by every world of a process is kept to what the game defines on purpose; anything
/// else static and writable would leak between worlds (and between tests run side by side).
/// </summary>
public class ProcessWideState
{
    /// <summary>The writable static fields there are meant to be, each with why.</summary>
    private static readonly HashSet<string> AllowList =
    [
        // The native library's log callback is one per process and carries no user state.
        "Tumble.Engine.Raylib.RaylibLog._target",
        "Tumble.Engine.Raylib.RaylibLog._opening",
    ];

    private static readonly string[] Assemblies =
        ["Tumble.Engine", "Tumble.Engine.Raylib", "Tumble.Stage", "Tumble.Rules", "Tumble.Platform", "Tumble.Game", "Tumble.Cloud"];

    [Fact]
    public void NoWritableStaticFieldsOutsideTheAllowList()
    {
        var found = Assemblies.Select(Assembly.Load)
            .SelectMany(a => a.GetTypes())
            .Where(t => !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .Select(f => $"{t.FullName}.{f.Name}"))
            .Where(name => !AllowList.Contains(name))
            .OrderBy(name => name, StringComparer.Ordinal);
        Assert.Empty(found);
    }

    // Closure and iterator classes, and the caches of lambdas, are the compiler's, not ours.
    private static bool IsCompilerMade(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) || (t.DeclaringType != null && IsCompilerMade(t.DeclaringType));
}
