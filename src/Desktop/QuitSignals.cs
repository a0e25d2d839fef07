using System.Runtime.InteropServices;
using Tumble.Engine;

namespace Tumble.Desktop;

/// <summary>
/// SIGTERM and SIGINT (a session ending, Ctrl+C) close the game as its window's close button does: the
/// frame ends, the save store writes what changed and the services stop. Otherwise the runtime would
/// end the process at once, losing what was not yet saved, and the online service inside the game
/// would take the signal for itself, stop, and leave the game running without it.
/// </summary>
public static class QuitSignals
{
    /// <summary>Handles the signals until disposed.</summary>
    public static IDisposable Register(World world)
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            var signal = context.Signal;
            world.MainThread.Post(() =>
            {
                world.Log.Info($"Tumble: {signal} received; closing");
                world.Quit();
            });
        }
        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit), PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit));
    }

    private sealed class Registrations(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations) registration.Dispose();
        }
    }
}
