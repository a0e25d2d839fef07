/*
 * Builds the game content in memory, then writes it to the content folder or, with --check,
 * compares it with what is there. Arguments and the root are settled before anything is generated.
 * The exit code is 0 on success, 1 when the check finds differences and 2 when the arguments are
 * wrong or no root is found.
 */
using Tumble.ContentGen;

// Usage: ContentGen [--check] [repo-root]
//   writes the generated game content into <repo-root>/content, or with --check compares it with
//   what is committed and exits 1 if anything is missing or out of date.
bool check = args.Contains("--check");
string[] rest = [.. args.Where(a => a != "--check")];
// Rejecting leftover dashes stops a mistyped flag such as --chek from being taken as the root path
// and starting a real write.
if (rest.Any(a => a.StartsWith('-')) || rest.Length > 1)
{
    Console.Error.WriteLine("usage: ContentGen [--check] [repo-root]");
    return 2;
}

// An explicit root is used without looking for Tumble.slnx in it.
string? root = rest.Length == 1 ? Path.GetFullPath(rest[0]) : FindRepoRoot();
if (root is null)
{
    Console.Error.WriteLine("could not find Tumble.slnx above the current directory; pass the repo root");
    return 2;
}
string contentDir = Path.Combine(root, "content");

var content = Generator.Build();

if (check)
{
    // Generating into a scratch folder first proves the output can be written as well as compared.
    string scratch = Path.Combine(Path.GetTempPath(), "tumble-contentgen-" + Environment.ProcessId);
    try
    {
        content.WriteTo(scratch);
        // A second build is compared with the first one's files, so output that varies between
        // builds is reported separately from stale content.
        var regenerated = Generator.Build();
        var unstable = regenerated.Differences(scratch);
        var stale = content.Differences(contentDir);
        foreach (var p in unstable)
            Console.Error.WriteLine($"not reproducible: {p}");
        foreach (var p in stale)
            Console.Error.WriteLine($"out of date: content/{p}");
        // Strays are only noted; they don't affect the exit code.
        foreach (var p in content.Strays(contentDir))
            Console.Error.WriteLine($"note: content/{p} is not produced by the generator");
        if (unstable.Count > 0 || stale.Count > 0)
        {
            Console.Error.WriteLine("content is not current: run `dotnet run --project tools/ContentGen` and commit the result");
            return 1;
        }
        Console.WriteLine($"content is current ({content.Files.Count()} files)");
        return 0;
    }
    finally
    {
        // Runs after either return and after an exception, when the folder may not have been
        // created yet.
        if (Directory.Exists(scratch))
            Directory.Delete(scratch, recursive: true);
    }
}

int written = content.WriteTo(contentDir);
foreach (var p in content.Strays(contentDir))
    Console.WriteLine($"note: content/{p} is not produced by the generator");
Console.WriteLine($"{written} of {content.Files.Count()} files written to {contentDir}");
return 0;

static string? FindRepoRoot()
{
    // The current directory and its parents are tried first, so the checkout being worked in wins
    // over the one holding the binary.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx")))
                return dir.FullName;
        }
    }
    return null;
}
