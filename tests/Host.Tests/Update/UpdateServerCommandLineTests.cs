/*
 * Runs the built UpdateServer.dll as a separate dotnet process and checks what its user sees:
 * output, exit code, port and the reaction to a signal. Command prepares the process for each
 * test, FreePort finds a number for the explicit-port cases, and kill sends the signal through
 * libc. The serving test has to read standard output up to the "Serving " line first, because that
 * line carries the address it requests from and shows that a signal can now be sent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Host.Tests.Update;

/// <summary>The server as a person runs it: its usage, a chosen port, and stopping on a signal.</summary>
public sealed class UpdateServerCommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("update-server-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Arguments go through ArgumentList, which does the quoting, so a folder path with spaces
    /// stays one argument. The dll is taken from the directory the tests run in.
    /// </summary>
    private static ProcessStartInfo Command(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "UpdateServer.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_zero()
    {
        using var process = Process.Start(Command("--help"))!;
        // Reading to the end before waiting keeps the child from blocking on a full output pipe.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("usage: UpdateServer FOLDER [--port N]", output);
        Assert.Contains("SIGTERM", output);
    }

    public enum PortChoice { Given, Zero, None }

    [Theory]
    [InlineData(Signal.Terminate, PortChoice.Given)]
    [InlineData(Signal.Interrupt, PortChoice.Given)]
    [InlineData(Signal.Terminate, PortChoice.Zero)]
    [InlineData(Signal.Interrupt, PortChoice.None)]
    public async Task Serves_on_the_port_asked_for_and_stops_on_a_signal(Signal signal, PortChoice choice)
    {
        File.WriteAllText(Path.Combine(_folder, "version.all"), "1");
        var port = FreePort();
        string[] args = choice switch
        {
            PortChoice.Given => [_folder, "--port", port.ToString()],
            PortChoice.Zero => [_folder, "--port", "0"],
            _ => [_folder],
        };
        using var process = Process.Start(Command(args))!;
        try
        {
            string? line;
            // Lines before the wanted one are skipped. A null line means the child closed its
            // output; it ends the loop and fails the next check. The 30 seconds apply to each
            // line.
            do line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            while (line is not null && !line.StartsWith("Serving "));
            Assert.NotNull(line);
            // The address is whatever follows the last " at ", so an earlier " at " in the line is
            // not mistaken for it; 4 is the length of that separator.
            var url = new Uri(line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..]);
            Assert.Equal("127.0.0.1", url.Host);
            // With port 0 or no port the number cannot be known beforehand, so just its range is
            // checked.
            if (choice == PortChoice.Given) Assert.Equal(port, url.Port);
            else Assert.InRange(url.Port, 1, 65535);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal("1", await client.GetStringAsync(new Uri(url, "version.all")));

            Assert.Equal(0, kill(process.Id, (int)signal));

            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the server did not stop on " + signal);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // A failed check above would otherwise leave the server running after the test.
            if (!process.HasExited) process.Kill();
        }
    }

    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port")]
    [InlineData("--prot", "8080")]
    public void A_bad_port_prints_the_usage_and_exits_2(params string[] options)
    {
        using var process = Process.Start(Command([_folder, .. options]))!;
        // The read starts before the wait so that a full error pipe cannot keep the child from
        // exiting.
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: UpdateServer FOLDER [--port N]", errors.ResultWithin(TimeSpan.FromSeconds(10), "the server's errors"));
    }

    /// <summary>
    /// The values are handed to kill as they are, so they must stay the system's signal numbers.
    /// </summary>
    public enum Signal { Interrupt = 2, Terminate = 15 }

    /// <summary>
    /// Binding to port 0 lets the system choose a free number; the listener closes on return so
    /// that the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
