using System.Diagnostics;
using System.Globalization;

namespace Tumble.Server.Bench;

/// <summary>
/// Sign-ins against what the hash allows: 64 accounts signing in over and over, 64 at a time. Beside each rate go the
/// cores that the service, the load (this process) and the rest of the machine kept busy meanwhile, since on a shared
/// machine the cores left to the service bound its sign-ins before anything in it does.
/// </summary>
public static class SignIns
{
    private const int AtOnce = 64;

    /// <summary>One phase on one service.</summary>
    public readonly record struct Phase(double PerSecond, double ServiceCpuMs, double ServiceCores, double LoadCores, double OtherCores);

    /// <summary>
    /// Phases of this service and of the baseline's (when given) taken in turn, <paramref name="rounds"/> of each, the
    /// first of a round going second in the next, so that a change in the machine's other load falls on both alike.
    /// </summary>
    public static async Task<(Phase This, Phase? Baseline)> CompareAsync(ServiceProcess service, Load load, Func<int, string> account,
        SideService? baseline, int rounds, TimeSpan phase)
    {
        var mine = new List<Phase>();
        var theirs = new List<Phase>();
        async Task BaselinePhaseAsync()
        {
            if (baseline is not null) theirs.Add(await MeasureAsync(baseline.Service, baseline.Load, SideService.Account, phase));
        }
        for (int round = 0; round < rounds; round++)
        {
            if (round % 2 == 1) await BaselinePhaseAsync();
            mine.Add(await MeasureAsync(service, load, account, phase));
            if (round % 2 == 0) await BaselinePhaseAsync();
        }
        return (Mean(mine), baseline is null ? null : Mean(theirs));
    }

    /// <summary>The row of a phase's cores, of the machine's <see cref="Environment.ProcessorCount"/>.</summary>
    public static string Cores(Phase phase) => string.Create(CultureInfo.InvariantCulture,
        $"{phase.ServiceCores:F1}; {phase.LoadCores:F1}; {phase.OtherCores:F1}");

    private static async Task<Phase> MeasureAsync(ServiceProcess service, Load load, Func<int, string> account, TimeSpan phase)
    {
        var machineBefore = MachineTicks();
        var serviceBefore = service.CpuTime();
        var loadBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var counts = await Task.WhenAll(Enumerable.Range(0, AtOnce).Select(async i =>
        {
            long done = 0;
            while (clock.Elapsed < phase)
                if (await load.SignInAsync(account(i), "bench password")) done++;
            return done;
        }));
        double seconds = clock.Elapsed.TotalSeconds;
        var loadCpu = Process.GetCurrentProcess().TotalProcessorTime - loadBefore;
        var serviceCpu = service.CpuTime() - serviceBefore;
        var machineAfter = MachineTicks();
        long signIns = counts.Sum();
        double serviceCores = serviceCpu.TotalSeconds / seconds;
        double loadCores = loadCpu.TotalSeconds / seconds;
        double machineCores = Environment.ProcessorCount * (double)(machineAfter.Busy - machineBefore.Busy) / (machineAfter.All - machineBefore.All);
        return new Phase(signIns / seconds, serviceCpu.TotalMilliseconds / signIns, serviceCores, loadCores, Math.Max(0, machineCores - serviceCores - loadCores));
    }

    private static Phase Mean(List<Phase> phases) => new(phases.Average(p => p.PerSecond), phases.Average(p => p.ServiceCpuMs),
        phases.Average(p => p.ServiceCores), phases.Average(p => p.LoadCores), phases.Average(p => p.OtherCores));

    /// <summary>The machine's busy and all clock ticks so far, summed over its cores (the first line of /proc/stat).</summary>
    private static (long Busy, long All) MachineTicks()
    {
        // cpu user nice system idle iowait irq softirq steal ...; idle and iowait are the ticks nobody ran.
        var ticks = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(8)
            .Select(field => long.Parse(field, CultureInfo.InvariantCulture)).ToArray();
        long all = ticks.Sum();
        return (all - ticks[3] - ticks[4], all);
    }
}
