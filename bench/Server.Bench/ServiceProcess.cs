using System.Diagnostics;

namespace Tumble.Server.Bench;

/// <summary>The service in a process of its own (so that its sockets and the load's do not share one limit), on 127.0.0.1.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, string baseUrl, string dataDir)
    {
        this.process = process;
        BaseUrl = baseUrl;
        DataDir = dataDir;
    }

    public string BaseUrl { get; }
    public string DataDir { get; }

    /// <summary>
    /// Starts this build's service, or the one in <paramref name="serverFolder"/> (another build, to compare with);
    /// <paramref name="settings"/> come last and win.
    /// </summary>
    public static async Task<ServiceProcess> StartAsync(string db, string dataDir, string? serverFolder = null, params string[] settings)
    {
        // The service inherits the limit, and .NET lifts its soft limit to the hard one.
        OpenFiles.RaiseToKernelMost();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var arguments = new List<string>
        {
            Path.Combine(serverFolder ?? AppContext.BaseDirectory, "Tumble.Server.dll"), "--data-dir", dataDir, "--urls", "http://127.0.0.1:0",
            "--VoteBurst", "100000000", "--VotesPerMinute", "2000000000", "--KeepAliveSeconds", "5",
            "--SignInFailuresPerAccount", "1000000", "--SignInFailuresPerAddress", "1000000", "--Logging:LogLevel:Default", "Warning",
            // All its load comes from one address.
            "--MaxConnectionsPerAddress", "1000000000", "--MaxStreamsPerAddress", "1000000000", "--SignUpsPerAddressPerHour", "1000000000",
            // The vote phases cast votes on scores no run could reach; the runs part measures verification on against off.
            "--RequireVerifiedRuns", "false",
        };
        if (db.Length > 0) arguments.AddRange(["--db", db]);
        arguments.AddRange(settings);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null) Console.Error.WriteLine("service: " + line.Data);
        };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the service ended at start");
            const string banner = "Tumble online service on ";
            if (line.StartsWith(banner, StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServiceProcess(process, line[banner.Length..].Trim(), dataDir);
            }
        }
    }

    /// <summary>CPU time the service has used so far, on all its threads.</summary>
    public TimeSpan CpuTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>The service's resident memory in MiB.</summary>
    public long ResidentMiB()
    {
        process.Refresh();
        return process.WorkingSet64 / (1024 * 1024);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
