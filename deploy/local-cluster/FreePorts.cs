/*
 * Picks loopback ports for services about to start, then polls until the service accepts a
 * connection, exits or runs out of time.
 */
using System.Net;
using System.Net.Sockets;

namespace CatRace.LocalCluster;

internal static class FreePorts
{
    /// <summary>A loopback port nothing listens on right now.</summary>
    public static int Next()
    {
        // Port 0 lets the system choose; disposal on return releases the port for the service to
        // bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Waits until something accepts connections on the loopback port.</summary>
    public static async Task WaitForListenerAsync(int port, ServiceProcess owner, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // Checked before each attempt, so a dead process is reported at once, not after the
            // whole timeout.
            if (owner.HasExited)
            {
                throw new InvalidOperationException($"{owner.Name} exited before it listened on port {port}:\n{owner.Transcript}");
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                // Reached once the deadline has passed, when the filter above no longer holds.
                throw new TimeoutException($"{owner.Name} did not listen on port {port} within {timeout.TotalSeconds:0} s:\n{owner.Transcript}");
            }
        }
    }
}
