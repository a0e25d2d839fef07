using System.Globalization;
using System.Text;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

// Times the rules: the replay of the best run of the last shipped stage (what the service does for every
// run it verifies), then the stage solver on every shipped stage with a fresh solver (nothing carried
// over), then on open generated boards from 8 × 8 to 32 × 32 with 0, 1 or 2 switch numbers, to show how
// the states grow.
// Usage: Tumble.Solver.Bench [content-dir]
string content = args.Length > 0 ? args[0] : FindContent();
const int Flicks = 16;
var c = CultureInfo.InvariantCulture;
TimeReplay(content, c);
Console.WriteLine("stage   final  states      ms");
foreach (var file in Directory.GetFiles(content, "s*.txt").Order(StringComparer.Ordinal))
{
    var solver = new StageSolver();
    if (!solver.TrySolve(File.ReadAllText(file), out var s, out var error)) { Console.WriteLine($"{file}: {error}"); return 1; }
    Console.WriteLine(string.Create(c, $"{Path.GetFileNameWithoutExtension(file),-5} {s!.FinalScore,7} {s.States,7} {s.Elapsed.TotalMilliseconds,7:F0}"));
}
Console.WriteLine();
Console.WriteLine("board  switches  flicks  states      ms");
foreach (int size in new[] { 8, 16, 24, 32 })
    foreach (int switches in new[] { 0, 1, 2 })
    {
        var solver = new StageSolver();
        string text = Generated(size, switches, Flicks);
        if (!solver.TrySolve(text, out var s, out var error)) { Console.WriteLine(error); return 1; }
        Console.WriteLine(string.Create(c, $"{size,2}x{size,-2} {switches,8} {Flicks,7} {s!.States,8} {s.Elapsed.TotalMilliseconds,7:F0}   final {s.FinalScore}"));
    }
return 0;

// One core replays the best run of the last stage over and over: the time and the bytes of one replay.
static void TimeReplay(string content, CultureInfo c)
{
    var last = Directory.GetFiles(content, "s*.txt").Order(StringComparer.Ordinal).Last();
    if (!StageText.Parse(File.ReadAllText(last), TileRules.Lookup(), out var stage, out var error)) throw new InvalidDataException(error);
    var board = new StageBoard(stage, TileRules.Lookup());
    var run = new StageSolver().Solve(stage).Run!;
    var replay = new RunReplay();
    const int Warmup = 2_000, Rounds = 5, PerRound = 4_000;
    for (int i = 0; i < Warmup; i++) replay.TryReplay(board, run, out _, out _);
    var rounds = new double[Rounds];
    long bytes = 0;
    for (int r = 0; r < Rounds; r++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < PerRound; i++)
            if (!replay.TryReplay(board, run, out _, out error)) throw new InvalidOperationException(error);
        rounds[r] = clock.Elapsed.TotalMicroseconds / PerRound;
        bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / PerRound;
    }
    Array.Sort(rounds);
    Console.WriteLine(string.Create(c,
        $"replay of the best run of {Path.GetFileNameWithoutExtension(last)} ({run.Flicks.Count} flicks, {run.ToText().Length} characters): best {rounds[0]:F1} µs, median {rounds[Rounds / 2]:F1} µs, {bytes} bytes a replay ({1e6 / rounds[0]:F0} replays a second on one core)"));
    Console.WriteLine();
}

// A framed square with scattered walls, three stars, the start and goal in opposite corners, and per
// switch number two switches and a few blocks of each kind; a fixed seed keeps it the same every run.
static string Generated(int size, int switches, int flicks)
{
    var random = new Random(size * 10 + switches);
    var cells = new int[size, size];
    for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            cells[x, y] = x == 0 || y == 0 || x == size - 1 || y == size - 1 ? TileRules.Empty
                : random.NextDouble() < 0.15 ? TileRules.Wall : TileRules.Floor;
    void Put(int tile)
    {
        while (true)
        {
            int x = random.Next(1, size - 1), y = random.Next(1, size - 1);
            if (cells[x, y] != TileRules.Floor) continue;
            cells[x, y] = tile;
            return;
        }
    }
    cells[1, 1] = TileRules.Start;
    cells[size - 2, size - 2] = TileRules.Goal;
    Put(TileRules.Star1); Put(TileRules.Star2); Put(TileRules.Star4);
    int[] switchTiles = [TileRules.Switch1, TileRules.Switch2], raised = [TileRules.Block1, TileRules.Block2], lowered = [TileRules.LoweredBlock1, TileRules.LoweredBlock2];
    for (int n = 0; n < switches; n++)
    {
        Put(switchTiles[n]); Put(switchTiles[n]);
        for (int b = 0; b < size / 4; b++) { Put(raised[n]); Put(lowered[n]); }
    }
    var text = new StringBuilder($"{flicks} 1 2\n");
    for (int y = 0; y < size; y++)
        text.AppendJoin(' ', Enumerable.Range(0, size).Select(x => cells[x, y].ToString("D2", CultureInfo.InvariantCulture))).Append('\n');
    return text.ToString();
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("no Tumble.slnx above " + AppContext.BaseDirectory);
}
