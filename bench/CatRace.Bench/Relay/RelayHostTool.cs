/*
 * Runs a load target in a child process and talks to it in lines of text over its standard input
 * and output. RelayHostProcess, on the load tool's side, starts the same program again with the
 * relay-host arguments and waits for the "listening" line. RelayHostTool, in the child, starts the
 * chosen server and answers until told to quit. ServerStats carries the figures across: written
 * with ToString in the child, read with Parse in the parent, and subtracted there to get the use
 * over a measured window.
 */
using System.Diagnostics;
using System.Globalization;
using CatRace.Platform.Hosting;

namespace CatRace.Bench.Relay;

/// <summary>
/// One load target in a process of its own, so the load tool reads the server's own CPU, allocation and
/// memory apart from its clients': <c>relay-host relay|plain</c> prints "listening URL", then answers each
/// "stats" line on its input with one line of figures, and stops at "quit" or the end of its input.
/// </summary>
internal static class RelayHostTool
{
    public const string Name = "relay-host";

    public static async Task<int> RunAsync(string[] args)
    {
        var target = args.FirstOrDefault() ?? "relay";
        string? dataPath = null;
        Microsoft.AspNetCore.Builder.WebApplication app;
        Uri address;
        if (target == "plain")
        {
            (app, address) = await PlainFanOutHost.StartAsync();
        }
        else
        {
            dataPath = Directory.CreateTempSubdirectory("catrace-relay-host-").FullName;
            // The load's members are not signed in.
            var (started, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, "session",
                new Dictionary<string, string?> { ["Platform:Session:AllowUnauthenticatedMembers"] = "true" });
            (app, address) = (started, endpoints.Session!);
        }

        // Printed only once the server accepts connections, because the parent connects as soon as
        // it has read this line.
        Console.WriteLine("listening " + address);
        // ReadLineAsync gives null when the input closes, so the child also stops if its parent
        // goes away without sending "quit". Other unknown lines are skipped.
        while (await Console.In.ReadLineAsync() is { } line && line != "quit")
        {
            if (line == "stats")
            {
                Console.WriteLine(ServerStats.Now().ToString());
            }
        }

        await app.StopAsync();
        await app.DisposeAsync();
        if (dataPath is not null)
        {
            Directory.Delete(dataPath, recursive: true);
        }

        return 0;
    }
}

/// <summary>What a server process has used so far: CPU, bytes allocated, collector pauses, resident memory.</summary>
internal sealed record ServerStats(TimeSpan Cpu, long Allocated, TimeSpan GcPause, long ResidentBytes, long HeapBytes)
{
    public static ServerStats Now()
    {
        using var process = Process.GetCurrentProcess();
        return new ServerStats(process.TotalProcessorTime, GC.GetTotalAllocatedBytes(), GC.GetTotalPauseDuration(), process.WorkingSet64,
            GC.GetGCMemoryInfo().HeapSizeBytes);
    }

    /// <summary>
    /// Parse reads these fields by position, so both must change together. Times travel as ticks of
    /// 100 ns: 2.5 s of CPU is written as 25000000.
    /// </summary>
    public override string ToString() => string.Join(' ', "stats", Cpu.Ticks, Allocated, GcPause.Ticks, ResidentBytes, HeapBytes);

    public static ServerStats Parse(string line)
    {
        var parts = line.Split(' ');
        long At(int i) => long.Parse(parts[i], CultureInfo.InvariantCulture);
        return new ServerStats(TimeSpan.FromTicks(At(1)), At(2), TimeSpan.FromTicks(At(3)), At(4), At(5));
    }

    /// <summary>
    /// CPU, allocation and pauses are running totals, so their difference is the use in between.
    /// Memory is a level and is taken from the later reading: 180 MB before and 200 MB after gives
    /// 200, not 20.
    /// </summary>
    public static ServerStats operator -(ServerStats after, ServerStats before) =>
        new(after.Cpu - before.Cpu, after.Allocated - before.Allocated, after.GcPause - before.GcPause, after.ResidentBytes, after.HeapBytes);
}

/// <summary>A <see cref="RelayHostTool"/> child process; disposing asks it to quit, then kills it by its id.</summary>
internal sealed class RelayHostProcess : IAsyncDisposable
{
    private readonly Process process;

    private RelayHostProcess(Process process, string name, Uri address)
    {
        this.process = process;
        Name = name;
        Address = address;
    }

    public string Name { get; }

    public Uri Address { get; }

    public static async Task<RelayHostProcess> StartAsync(string target)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a program with its own executable takes the tool name directly.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
        {
            info.ArgumentList.Add(typeof(RelayHostTool).Assembly.Location);
        }

        info.ArgumentList.Add(RelayHostTool.Name);
        info.ArgumentList.Add(target);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The load target did not start.");
        // One limit of 60 seconds for the whole start, not for each line read.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("listening ", StringComparison.Ordinal))
            {
                return new RelayHostProcess(process, target == "plain" ? "plain fan-out" : "relay", new Uri(line["listening ".Length..]));
            }
        }

        process.Kill();
        throw new InvalidOperationException("The load target ended before it listened.");
    }

    public async Task<ServerStats> StatsAsync()
    {
        await process.StandardInput.WriteLineAsync("stats");
        await process.StandardInput.FlushAsync();
        // Lines without the prefix, such as log output, are passed over. Replies carry no id, so
        // calls must follow one another: a second reader could take the first one's answer.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("stats ", StringComparison.Ordinal))
            {
                return ServerStats.Parse(line);
            }
        }

        throw new InvalidOperationException($"The load target {Name} has ended.");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await process.StandardInput.WriteLineAsync("quit");
            await process.StandardInput.FlushAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
        }
        catch (Exception e) when (e is TimeoutException or IOException)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }
}
