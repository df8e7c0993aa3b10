/*
 * Wraps one blocking socket and reports each socket failure as a short message. Connect has to
 * succeed before Send or Receive can do anything but answer "closed". Receive serves requests from
 * a byte buffer and calls Fill for more only when the buffered bytes can't satisfy the request.
 * The time-out bounds each wait for the socket, not a whole Send or Receive, so a slow but steady
 * peer can hold a call for longer.
 */
using System.Net.Sockets;

namespace LuaBinding.Socket;

/// <summary>
/// A TCP client with LuaSocket's semantics: a time-out in seconds (negative or nil = block), buffered
/// line and count reads, failures as messages ("timeout", "closed", "connection refused") instead of exceptions.
/// </summary>
internal sealed class LuaTcpSocket : IDisposable
{
    private System.Net.Sockets.Socket? _socket;
    private byte[] _buffer = new byte[8192];
    /// <summary>
    /// Unread bytes are _buffer[_start.._end]; Receive advances _start, Fill advances _end.
    /// </summary>
    private int _start, _end;
    private double _timeout = -1;

    public void SetTimeout(double? seconds) => _timeout = seconds is null or < 0 ? -1 : seconds.Value;

    public string? Connect(string host, int port)
    {
        if (_socket is not null) return "already connected";
        var socket = new System.Net.Sockets.Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            var connect = socket.ConnectAsync(host, port);
            // A task that fails within the limit makes Wait throw an AggregateException, hence the
            // unwrapping catch below.
            if (!connect.Wait(TimeoutMilliseconds()))
            {
                socket.Dispose();
                return "timeout";
            }
            // Stored only once connected, so a failed attempt leaves the field null and Connect
            // can be tried again.
            _socket = socket;
            return null;
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            socket.Dispose();
            return Message(s);
        }
        catch (SocketException s)
        {
            socket.Dispose();
            return Message(s);
        }
    }

    /// <summary>Sends all of <paramref name="data"/>; returns the count sent, or the error and what was sent.</summary>
    public (int Sent, string? Error) Send(byte[] data)
    {
        if (_socket is null) return (0, "closed");
        var sent = 0;
        try
        {
            while (sent < data.Length)
            {
                // Polls before each write, so sent counts what earlier rounds already handed over
                // when this one times out.
                if (_timeout >= 0 && !_socket.Poll(Microseconds(), SelectMode.SelectWrite)) return (sent, "timeout");
                sent += _socket.Send(data, sent, data.Length - sent, SocketFlags.None);
            }
            return (sent, null);
        }
        catch (SocketException s) { return (sent, Message(s)); }
        catch (ObjectDisposedException) { return (sent, "closed"); }
    }

    /// <summary>Reads a line ("*l", without the end of line), everything until closed ("*a"), or <paramref name="count"/> bytes.</summary>
    public (byte[]? Data, string? Error, byte[] Partial) Receive(string? pattern, int count)
    {
        if (_socket is null) return (null, "closed", []);
        while (true)
        {
            var buffered = new ReadOnlySpan<byte>(_buffer, _start, _end - _start);
            if (pattern is "*l" or "l")
            {
                var nl = buffered.IndexOf((byte)'\n');
                if (nl >= 0)
                {
                    var line = buffered[..nl];
                    // For "ab\r\n", nl is 3 and the slice "ab\r" loses its last byte, while _start
                    // moves by 4 to pass the newline too.
                    if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
                    var result = line.ToArray();
                    _start += nl + 1;
                    return (result, null, []);
                }
            }
            else if (pattern is null && buffered.Length >= count)
            {
                var result = buffered[..count].ToArray();
                _start += count;
                return (result, null, []);
            }
            // "*a" matches neither branch above, so it keeps filling until Fill reports an error.
            var error = Fill();
            if (error is null) continue;
            var partial = new ReadOnlySpan<byte>(_buffer, _start, _end - _start).ToArray();
            // The leftover bytes leave with the error and are dropped here; a caller that retries
            // must keep the partial itself.
            _start = _end = 0;
            return pattern is "*a" or "a" && error == "closed" ? (partial, null, []) : (null, error, partial);
        }
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
    }

    private string? Fill()
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        // After the shift, a full buffer holds only unread bytes. Without growth the receive
        // length would be 0, and its result of 0 would read as "closed".
        if (_end == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        try
        {
            if (_timeout >= 0 && !_socket!.Poll(Microseconds(), SelectMode.SelectRead)) return "timeout";
            var n = _socket!.Receive(_buffer, _end, _buffer.Length - _end, SocketFlags.None);
            if (n == 0) return "closed";
            _end += n;
            return null;
        }
        catch (SocketException s) { return Message(s); }
        catch (ObjectDisposedException) { return "closed"; }
    }

    private int TimeoutMilliseconds() => _timeout < 0 ? Timeout.Infinite : (int)(_timeout * 1000);

    /// <summary>
    /// Used only with a time-out of zero or more. Caps at int.MaxValue, so 3000 seconds waits about
    /// 2147.
    /// </summary>
    private int Microseconds() => (int)Math.Min(int.MaxValue, _timeout * 1_000_000);

    /// <summary>
    /// Receive compares against "closed", so a reset connection also ends "*a" successfully with
    /// the bytes read so far.
    /// </summary>
    private static string Message(SocketException s) => s.SocketErrorCode switch
    {
        SocketError.TimedOut or SocketError.WouldBlock => "timeout",
        SocketError.ConnectionRefused => "connection refused",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted or SocketError.NotConnected => "closed",
        _ => s.Message,
    };
}
