/*
 * Runs the platform DLL as a child dotnet process and learns from its log where it can be reached.
 * StartAsync launches it with port settings of 0, then waits for the "listening:" line, whose four
 * addresses fill Http, Session, MqttWebSocket and MqttTcpPort. Both output streams feed one shared
 * list of lines, which Transcript, LineCount and WaitForLineAsync read under the same lock. The
 * child and its temporary data folder belong to the instance, so DisposeAsync has to run to end
 * both.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// The standalone platform in a process of its own (CatRace.Platform.dll built beside the caller), so its CPU
/// time and memory can be read apart from the caller's. Disposing kills it by its id.
/// </summary>
public sealed partial class PlatformProcess : IAsyncDisposable
{
    /// <summary>
    /// Covers the time from launch until the "listening:" line is seen, not just the process start.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly DirectoryInfo dataFolder;
    /// <summary>
    /// Appended to by the output callbacks while a test reads it on another thread, so every access
    /// locks the list itself.
    /// </summary>
    private readonly List<string> lines = [];

    private PlatformProcess(Process process, DirectoryInfo dataFolder)
    {
        this.process = process;
        this.dataFolder = dataFolder;
    }

    /// <summary>
    /// Null only while StartAsync is still waiting; it is assigned before the instance is handed to
    /// the caller.
    /// </summary>
    public Uri Http { get; private set; } = null!;

    /// <summary>The race session relay, when the platform runs it.</summary>
    public Uri? Session { get; private set; }

    public int? MqttTcpPort { get; private set; }

    /// <summary>The broker's MQTT-over-WebSocket endpoint, when the platform runs the broker.</summary>
    public Uri? MqttWebSocket { get; private set; }

    /// <summary>User and system CPU time the platform has used so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches what it reads about the child, so without Refresh a second reading
            // could repeat the first.
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// The last 60 lines, standard output and error mixed in order of arrival, for use in failure
    /// messages.
    /// </summary>
    public string Transcript
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines.TakeLast(60));
            }
        }
    }

    /// <summary>Resident memory of the platform now, in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Lines the platform has written so far (its log).</summary>
    public int LineCount
    {
        get
        {
            lock (lines)
            {
                return lines.Count;
            }
        }
    }

    /// <param name="settings">"--Key=value" arguments; they come after, so they win over, the defaults here.</param>
    public static async Task<PlatformProcess> StartAsync(string services, string gameId, string apiKey, params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("catrace-platform-child-");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        string[] arguments =
        [
            Path.Combine(AppContext.BaseDirectory, "CatRace.Platform.dll"),
            "--Platform:BindAddress=127.0.0.1", "--Platform:HttpPort=0", "--Platform:SessionPort=0", "--Platform:MqttPort=0",
            "--Platform:DataPath=" + folder.FullName, "--Platform:Services=" + services,
            "--Platform:GameId=" + gameId, "--Platform:Auth:ApiKey=" + apiKey, "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:CatRace.Platform=Information", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
            .. settings,
        ];
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // Continuations run asynchronously so that the rest of StartAsync does not run inside the
        // output callback that completes the task.
        var listening = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        var child = new PlatformProcess(new Process { StartInfo = info }, folder);
        void Take(string? line)
        {
            // A null line marks the end of a stream, not an empty line.
            if (line is null)
            {
                return;
            }

            lock (child.lines)
            {
                child.lines.Add(line);
            }

            // The line is stored before it is matched, so the transcript already holds it when
            // StartAsync resumes. TrySetResult lets a second matching line pass without an
            // exception.
            if (Listening().Match(line) is { Success: true } match)
            {
                listening.TrySetResult(match);
            }
        }

        child.process.OutputDataReceived += (_, e) => Take(e.Data);
        child.process.ErrorDataReceived += (_, e) => Take(e.Data);
        child.process.Start();
        // Reading can begin only after Start, and both pipes must be drained or a full one would
        // block the child.
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        try
        {
            // On a time-out the catch below kills the child and deletes its folder before
            // rethrowing.
            var match = await listening.Task.WaitAsync(StartTimeout);
            child.Http = new Uri(match.Groups[1].Value);
            // Text that is no absolute URI, such as "none", leaves the property null; the broker
            // port likewise becomes null when it is not a number.
            child.Session = Uri.TryCreate(match.Groups[2].Value, UriKind.Absolute, out var session) ? session : null;
            child.MqttWebSocket = Uri.TryCreate(match.Groups[3].Value, UriKind.Absolute, out var broker) ? broker : null;
            child.MqttTcpPort = int.TryParse(match.Groups[4].Value, out var port) ? port : null;
            return child;
        }
        catch
        {
            await child.DisposeAsync();
            throw;
        }
    }

    /// <summary>Waits until the platform wrote a line containing <paramref name="text"/>.</summary>
    public async Task WaitForLineAsync(string text, TimeSpan timeout)
    {
        // Searches all lines from the beginning, so text written before the call counts too. The
        // deadline is checked after the search, so even a zero timeout looks once.
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (lines)
            {
                if (lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }
            }

            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"The platform did not write \"{text}\":\n{Transcript}");
            }

            // Waits outside the lock, so the output callbacks can add lines between searches.
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The exit is awaited before the folder is deleted, because a running child could still be
    /// writing there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: false);
            await process.WaitForExitAsync();
        }

        process.Dispose();
        dataFolder.Delete(recursive: true);
    }

    [GeneratedRegex(@"listening: http (\S+), session (\S+), broker (\S+), broker tcp (\S+)")]
    private static partial Regex Listening();
}
