/*
 * Starts the desktop program on the shared X display, with and without its embedded game server,
 * sends it TERM and expects exit code 0 within 20 seconds. With the embedded server, the port must
 * also accept a new listener afterwards.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>A termination request (as from a terminal's Ctrl+C or a session ending) closes the game cleanly.</summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class ShutdownTests
{
    private readonly XvfbDisplay x;

    public ShutdownTests(XvfbDisplay x) => this.x = x;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_ends_on_a_termination_signal_and_frees_the_server_port(bool embeddedServer)
    {
        int port = FreePort.Next();
        using var program = new DesktopProgram(x.Display, embeddedServer, "--embedded-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        // The server must have reported its start before the signal goes out; otherwise the port
        // could be free at the end only because nothing had bound it yet.
        if (embeddedServer)
            program.WaitForOutput($"Game server started at http://127.0.0.1:{port}/quillon/", TimeSpan.FromSeconds(60));
        Signal(program.Id, "TERM");
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(20)));
        if (embeddedServer)
            Assert.True(PortFree(port), "the embedded server still holds its port");
    }

    private static void Signal(int pid, string signal)
    {
        // Process.Kill would send SIGKILL on Unix, which a program cannot handle, so the kill tool
        // delivers the named signal instead.
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit(10_000);
    }

    private static bool PortFree(int port)
    {
        try
        {
            // Binding is the probe: a SocketException counts as still held, and disposal releases
            // the port again on success.
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
