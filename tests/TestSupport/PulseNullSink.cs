using System.Diagnostics;

namespace CatRace.TestSupport;

/// <summary>
/// A private PulseAudio server with one null sink, so the window test has a real-time sound device on a machine
/// without a sound card. Its socket lives in a fresh folder; the server is killed by its pid at the end.
/// </summary>
public sealed class PulseNullSink : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private PulseNullSink(Process process, string folder)
    {
        this.process = process;
        this.folder = folder;
    }

    public static PulseNullSink Start()
    {
        var executable = XvfbDisplay.FindOnPath("pulseaudio")
            ?? throw new InvalidOperationException("The window test needs a sound server: install the Debian package 'pulseaudio'.");
        var folder = Directory.CreateTempSubdirectory("catrace-pulse-").FullName;
        var socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no",
            "-L", "module-null-sink sink_name=silent", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        var process = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                XvfbDisplay.Kill(process);
                throw new InvalidOperationException("pulseaudio did not open its socket within 15 seconds.");
            }

            Thread.Sleep(20);
        }

        NativeEnvironment.Set("PULSE_SERVER", $"unix:{socket}");
        return new PulseNullSink(process, folder);
    }

    public void Dispose()
    {
        XvfbDisplay.Kill(process);
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket still closing: the temp folder is cleaned later.
        }
    }
}
