using System.Diagnostics;
using System.Threading.Channels;
using System.Globalization;

namespace CatRace.LocalCluster;

/// <summary>
/// One program of the cluster: started directly (no shell in between, so its pid is the program's), its output
/// lines kept and awaitable, stopped by its pid (its stop signal, then SIGKILL after a grace period).
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(10);

    // A cluster may run for hours: keep the recent output only.
    private const int KeptLines = 4000;

    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Channel<string> arrivals = Channel.CreateUnbounded<string>();
    private int readIndex;

    private readonly string stopSignal;

    private ServiceProcess(string name, Process process, string stopSignal)
    {
        Name = name;
        this.process = process;
        this.stopSignal = stopSignal;
    }

    public string Name { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>The last lines the program wrote, for error messages.</summary>
    public string Transcript
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines.TakeLast(40));
            }
        }
    }

    /// <param name="runAs">A user to run as (when this process is root), e.g. "postgres", which refuses root.</param>
    /// <param name="cores">CPU cores to pin the program to ("0-3"), so side-by-side figures mean something.</param>
    /// <param name="stopSignal">The signal that asks the program to stop at once ("TERM"; PostgreSQL's fast shutdown is "INT").</param>
    public static ServiceProcess Start(string name, string file, IEnumerable<string> arguments, string? workingDirectory = null,
        string? runAs = null, string? cores = null, IReadOnlyDictionary<string, string>? environment = null, string stopSignal = "TERM")
    {
        var command = new List<string>();
        if (cores is not null)
        {
            command.AddRange(["taskset", "-c", cores]);
        }

        if (runAs is not null && Environment.UserName == "root")
        {
            command.AddRange(["setpriv", $"--reuid={runAs}", $"--regid={runAs}", "--init-groups", "--"]);
        }

        command.Add(file);
        command.AddRange(arguments);
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var argument in command.Skip(1))
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        // taskset and setpriv replace themselves with the program, so the pid stays the program's.
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var service = new ServiceProcess(name, process, stopSignal);
        process.OutputDataReceived += (_, e) => service.Add(e.Data);
        process.ErrorDataReceived += (_, e) => service.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return service;
    }

    /// <summary>Runs a tool to its end within the time; its output when it succeeds.</summary>
    public static async Task<string> RunAsync(string file, IEnumerable<string> arguments, TimeSpan timeout, string? runAs = null)
    {
        await using var tool = Start(Path.GetFileName(file), file, arguments, runAs: runAs);
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await tool.process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{file} did not finish within {timeout.TotalSeconds:0} s:\n{tool.Transcript}");
        }

        // The output readers may still be delivering the last lines.
        tool.process.WaitForExit();
        return tool.process.ExitCode == 0 ? tool.Transcript : throw new InvalidOperationException($"{file} failed ({tool.process.ExitCode}):\n{tool.Transcript}");
    }

    /// <summary>The next line (after those taken by earlier waits) that matches, within the time.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout, string what)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                string? line = null;
                lock (lines)
                {
                    if (readIndex < lines.Count)
                    {
                        line = lines[readIndex++];
                    }
                }

                if (line is null)
                {
                    if (process.HasExited)
                    {
                        throw new InvalidOperationException($"{Name} exited ({process.ExitCode}) before {what}:\n{Transcript}");
                    }

                    using var tick = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
                    tick.CancelAfter(TimeSpan.FromMilliseconds(200));
                    try
                    {
                        await arrivals.Reader.WaitToReadAsync(tick.Token);
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        // Look at the process again.
                    }

                    while (arrivals.Reader.TryRead(out _))
                    {
                    }

                    continue;
                }

                if (match(line))
                {
                    return line;
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Name} (pid {Id}) did not show {what} within {timeout.TotalSeconds:0} s:\n{Transcript}");
        }
    }

    /// <summary>Stops the program at once (SIGKILL), as a crashed node would go.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            using var cancel = new CancellationTokenSource(StopGrace);
            await process.WaitForExitAsync(cancel.Token);
        }
    }

    /// <summary>Asks the program to stop (its stop signal) and waits; kills it when it does not go in time.</summary>
    public async Task StopAsync()
    {
        if (process.HasExited)
        {
            return;
        }

        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-" + stopSignal, process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
        {
            await kill!.WaitForExitAsync();
        }

        using var cancel = new CancellationTokenSource(StopGrace);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            await KillAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
            if (lines.Count > KeptLines)
            {
                lines.RemoveRange(0, KeptLines / 2);
                readIndex = Math.Max(0, readIndex - KeptLines / 2);
            }
        }

        arrivals.Writer.TryWrite(line);
    }
}
