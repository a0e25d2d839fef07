using Tumble.Engine;
using Tumble.Engine.Raylib;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Stage;

namespace Tumble.WindowBench;

/// <summary>The real game in the window, set up as the desktop host sets it up, on one scene.</summary>
internal static class GameRun
{
    private const string FontFile = "font/WenQuanYiMicroHei.ttf";

    public static RunResult Run(ChildOptions options)
    {
        var world = new World(0);
        world.Log.AddSink(new ErrorsToConsole());
        world.Store.SetInt(SaveKeys.StageNo, 1);
        IAssetLoader content = new ContentAssetLoader(options.Content, world.Log);
        world.Assets = options.Case == BenchCase.Board32 ? new BigBoard(content) : content;
        GameBootstrap.Register(world);

        var hostOptions = new RaylibHostOptions
        {
            FixedStep = 1f / 60f, AntiAliasing = options.AntiAliasing, FontPath = Path.Combine(options.Content, FontFile),
        };
        using var host = new RaylibHost(world, hostOptions);
        world.Scenes.LoadNow(options.Case == BenchCase.Title ? Names.Title : Names.GameMain);
        host.Step();
        double firstFrame = FrameClock.SinceProcessStart();
        for (int i = 1; i < options.Warmup; i++) host.Step();

        var clock = new FrameClock();
        clock.Start();
        for (int i = 0; i < options.Frames; i++) host.Step();
        var (fps, main, process) = clock.Stop(options.Frames);

        var draws = new DrawList();
        world.CollectDraws(draws);
        var capture = SceneCapture.Of(draws);
        capture.Write(options.Capture);
        return new RunResult(fps, main, process, firstFrame, capture.Draws.Count, capture.Triangles);
    }

    private sealed class ErrorsToConsole : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(message);
        }
    }
}
