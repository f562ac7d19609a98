using System.Diagnostics;
using System.Threading.Channels;

namespace CatRace.EndToEnd.Tests.Support;

/// <summary>
/// A process this test started: its output lines are kept and can be awaited; disposing stops it by its id.
/// </summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Channel<string> arrivals = Channel.CreateUnbounded<string>();
    private int readIndex;

    private ChildProcess(Process process) => this.process = process;

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string Name { get; private init; } = "";

    /// <summary>Every line written so far (standard output and error), for failure messages.</summary>
    public string Transcript
    {
        get
        {
            lock (lines)
                return string.Join('\n', lines.TakeLast(80));
        }
    }

    public static ChildProcess StartDotnet(string name, string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Through env, which execs dotnet in the same process, so that SIGINT and SIGQUIT act as from a terminal
        // even when the test run itself was started with them ignored (a background job of a script), which a
        // child would otherwise inherit and the runtime then leaves ignored.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.ArgumentList.Add("--default-signal=INT,QUIT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(dll);
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new ChildProcess(process) { Name = name };
        process.OutputDataReceived += (_, e) => child.Add(e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The next line (after those already taken by earlier waits) that matches, within the time.</summary>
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
                        line = lines[readIndex++];
                }
                if (line is null)
                {
                    await arrivals.Reader.WaitToReadAsync(cancel.Token);
                    while (arrivals.Reader.TryRead(out _))
                    {
                    }
                    continue;
                }
                if (match(line))
                    return line;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Name} (pid {Id}) did not show {what} within {timeout.TotalSeconds:0} s. Last output:\n{Transcript}");
        }
    }

    /// <summary>Every line so far that matches.</summary>
    public IReadOnlyList<string> Lines(Func<string, bool> match)
    {
        lock (lines)
            return lines.Where(match).ToList();
    }

    /// <summary>The exit code once the process has ended within the time, else null.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public async Task KillAsync()
    {
        if (process.HasExited)
            return;
        process.Kill();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await process.WaitForExitAsync(cancel.Token);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await KillAsync();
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
            return;
        lock (lines)
            lines.Add(line);
        arrivals.Writer.TryWrite(line);
    }
}
