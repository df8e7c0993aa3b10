/*
 * Checks the socket.core module against real loopback connections: a full exchange with a small
 * TcpListener server, and then the ways a call can fail. The server runs as a task beside the
 * test, because the Lua script blocks the calling thread until it is done. Failed socket calls
 * return nil and a message instead of raising, so the tests compare returned values.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LuaBinding;

namespace Lua.Tests;

public class SocketTests : LuaTest
{
    [Fact]
    public async Task Tcp_client_talks_to_a_loopback_listener()
    {
        // Port 0 lets the system choose a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.UTF8);
            var line = await reader.ReadLineAsync();
            // One line and then five bytes without a line end: receive(3) takes ABC, and
            // receive(10) finds just DE and has to wait.
            var reply = Encoding.UTF8.GetBytes($"echo:{line}\r\nABCDE");
            await stream.WriteAsync(reply);
            // Holds the connection open well past the script's 0.05 s timeout. If it closed
            // earlier, the last receive could report closed instead of timeout.
            await Task.Delay(300);
        });
        try
        {
            var r = Lua.DoString($$"""
                local socket = require 'socket.core'
                local t0 = socket.gettime()
                local c = socket.tcp()
                c:settimeout(5)
                assert(c:connect('127.0.0.1', {{port}}))
                assert(c:send('hello\n') == 6)
                local line = c:receive('*l')
                local five = c:receive(3)
                c:settimeout(0.05)
                local none, err, partial = c:receive(10)
                c:close()
                return line, five, none, err, partial, type(t0)
                """, "sock");
            // '*l' drops the line end, and the DE that arrived before the timeout comes back as
            // the third value of receive.
            Assert.Equal(["echo:hello", "ABC", null, "timeout", "DE", "number"], r);
        }
        finally
        {
            listener.Stop();
            // Waits for the server task so that an exception in it fails the test instead of going
            // unnoticed.
            await server;
        }
    }

    [Fact]
    public void Failures_come_back_as_nil_and_a_message()
    {
        // The listener is opened only to learn a free port and then stopped, so that nothing is
        // listening when the client connects.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var r = Lua.DoString($"local c = require('socket.core').tcp() c:settimeout(2) return c:connect('127.0.0.1', {port})", "sock");
        Assert.Null(r[0]);
        Assert.Equal("connection refused", r[1]);
        var r2 = Lua.DoString("local c = require('socket.core').tcp() return c:receive('*l')", "sock");
        // A socket that was never connected reports closed, with an empty string as the partial
        // data.
        Assert.Equal([null, "closed", ""], r2);
    }
}
