/*
 * Starts an Xvfb server, points this process at it through DISPLAY, and runs command-line tools
 * against it. Start returns only after the server has reported its display number, so Run and
 * StartTool can be used at once. FindOnPath and Kill hold no state and also serve PulseNullSink.
 */
using System.Diagnostics;

namespace CatRace.TestSupport;

/// <summary>A private X server for the window test: Xvfb picks a free display and is killed by its pid at the end.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;

    private XvfbDisplay(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The display name, as ":N".</summary>
    public string Display { get; }

    public static XvfbDisplay Start()
    {
        var executable = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("The window test needs Xvfb: install the Debian package 'xvfb' (and 'xdotool').");
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The 1 after -displayfd is the descriptor of standard output, which is why the number is
        // read from there below.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        // The empty handler discards error output, but reading it keeps a full pipe from blocking
        // the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        // With -displayfd Xvfb writes the display number it took once it is ready for clients.
        var line = process.StandardOutput.ReadLineAsync();
        // If Xvfb exits early, the line is null and fails to parse, so the error comes without
        // waiting out the 15 seconds. A line "99" gives the display ":99".
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Kill(process);
            throw new InvalidOperationException("Xvfb did not report a display within 15 seconds.");
        }

        var display = $":{number}";

        // Set for the whole process, native libraries included, and only once the number is known;
        // a window opened earlier would not find this server.
        NativeEnvironment.Set("DISPLAY", display);

        return new XvfbDisplay(process, display);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the file or PATH is unset.
    /// Only existence is checked, not whether the file can be executed.
    /// </summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs a tool against this display and returns its output; fails on a non-zero exit or a time-out.</summary>
    public string Run(string tool, params string[] arguments)
    {
        using var process = StartTool(tool, arguments);
        // Reading starts before the wait, so a tool that prints more than the pipe holds can still
        // finish.
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            Kill(process);
            throw new TimeoutException($"{tool} did not finish within 10 seconds.");
        }

        var text = output.Result;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {process.StandardError.ReadToEnd()}");
        }

        return text;
    }

    /// <summary>Starts a tool against this display without waiting for it.</summary>
    public Process StartTool(string tool, params string[] arguments)
    {
        var executable = FindOnPath(tool)
            ?? throw new InvalidOperationException($"The window test needs {tool}: install the Debian package '{tool}'.");
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed explicitly, so the tool uses this instance's server whatever DISPLAY the test
        // process has by then.
        start.Environment["DISPLAY"] = Display;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The caller owns the returned process and must dispose it; its output goes to pipes and
        // is seen only if the caller reads it.
        return Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
    }

    public void Dispose()
    {
        Kill(process);
        process.Dispose();
    }

    /// <summary>
    /// Waits up to 5 seconds for the exit, so callers can clean up afterwards. The process object
    /// is not disposed here; that stays with the caller.
    /// </summary>
    public static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
