/*
 * Runs a private Xvfb process for window tests and points this process at it through DISPLAY.
 * Start launches the server, waits for it to report its display number, and exports that number
 * before handing back the instance, so it has to run before a window is opened. Run then drives
 * command-line tools against the same display, and Dispose kills the server. Failures surface as
 * exceptions, and a server that fails during start-up is killed first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CatRace.Game.Tests.Ui.Window;

/// <summary>A private X server for a window test: Xvfb takes a free display and is killed by its pid at the end.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process process;

    private XvfbServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The display name, as ":N".</summary>
    public string Display { get; }

    /// <summary>Runs a tool (xdotool) against this display and returns its output; fails on an error or after 10 s.</summary>
    public string Run(string tool, params string[] arguments)
    {
        // The tool is looked up on PATH first, so a missing package fails with an install hint
        // rather than a bare start error.
        var start = new ProcessStartInfo(FindOnPath(tool) ?? throw new InvalidOperationException($"The window test needs {tool}: install the Debian package '{tool}'."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Set for the child explicitly, so the tool reaches this instance's display whatever
        // DISPLAY this process holds.
        start.Environment["DISPLAY"] = Display;
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        using var tooling = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        // Reading starts before the wait: a tool that filled the output pipe with nobody reading
        // would block and never exit.
        var output = tooling.StandardOutput.ReadToEndAsync();
        if (!tooling.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            Kill(tooling);
            throw new TimeoutException($"{tool} did not finish within 10 seconds.");
        }

        if (tooling.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({tooling.ExitCode}): {tooling.StandardError.ReadToEnd()}");
        return output.Result;
    }

    public static XvfbServer Start()
    {
        var executable = FindOnPath("Xvfb") ?? throw new InvalidOperationException("The window test needs Xvfb: install the Debian package 'xvfb'.");
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Descriptor 1 is standard output, so the display number arrives on the redirected stream
        // read below.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(argument);

        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        // The server's error output is read and dropped for as long as it runs; left unread, a
        // full pipe could block it.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        // With -displayfd Xvfb writes the display number once it takes clients.
        var line = process.StandardOutput.ReadLineAsync();
        // A server that exits early ends the stream, the line is null and parsing fails, so that
        // case lands here too without the full wait.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Kill(process);
            throw new InvalidOperationException("Xvfb did not report a display within 15 seconds.");
        }

        // GLFW reads the process environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        // The final 1 lets setenv replace a DISPLAY that is already set; a nonzero result means
        // the native environment was not changed.
        if (SetEnv("DISPLAY", $":{number}", 1) != 0)
        {
            Kill(process);
            throw new InvalidOperationException("Could not set DISPLAY for the window.");
        }

        return new XvfbServer(process, $":{number}");
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the file, which callers
    /// turn into their own message.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        Kill(process);
        process.Dispose();
    }

    /// <summary>
    /// Does nothing for a process that has already exited. Otherwise it kills it and waits up to 5
    /// seconds for the exit; the catch covers a process that ends between the check and the kill.
    /// </summary>
    private static void Kill(Process process)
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

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
