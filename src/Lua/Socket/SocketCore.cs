using LuaBinding.Exports;
using LuaBinding.Runtime;

namespace LuaBinding.Socket;

/// <summary>
/// The part of LuaSocket's <c>socket.core</c> the scripts use: <c>gettime</c>, <c>sleep</c> and a TCP client
/// (<c>connect</c>, <c>send</c>, <c>receive</c>, <c>settimeout</c>, <c>close</c>), over .NET sockets.
/// Failures return (nil, message) as LuaSocket does.
/// </summary>
internal static class SocketCore
{
    public const string ModuleName = "socket.core";

    private static readonly Lazy<ExportedType> s_exported = new(() => LuaExports.DescribePrivate(typeof(Functions)));

    public static ExportedType Exported => s_exported.Value;

    /// <summary>The Lua half of the module, SocketCore.lua.</summary>
    public static readonly string Source = LuaChunks.Read("SocketCore.lua");

    /// <summary>The host side of the module; results are arrays so that nil can stand in them.</summary>
    public static class Functions
    {
        public static double gettime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

        public static void sleep(double seconds)
        {
            if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }

        public static object tcp() => new LuaTcpSocket();

        public static object?[] connect(object socket, string host, int port) =>
            Of(socket).Connect(host, port) is { } error ? [null, error] : [1L];

        public static object?[] send(object socket, byte[] data)
        {
            var (sent, error) = Of(socket).Send(data);
            return error is null ? [(long)sent] : [null, error, (long)sent];
        }

        public static object?[] receive(object socket, string pattern)
        {
            if (pattern is not ("*l" or "l" or "*a" or "a")) return [null, $"invalid receive pattern '{pattern}'"];
            return Result(Of(socket).Receive(pattern, 0));
        }

        public static object?[] receivecount(object socket, int count) =>
            count < 0 ? [null, "invalid byte count"] : Result(Of(socket).Receive(null, count));

        public static void settimeout(object socket, double? seconds) => Of(socket).SetTimeout(seconds);

        public static void close(object socket) => Of(socket).Dispose();

        private static object?[] Result((byte[]? Data, string? Error, byte[] Partial) r) =>
            r.Data is not null ? [r.Data] : [null, r.Error, r.Partial];

        private static LuaTcpSocket Of(object socket) =>
            socket as LuaTcpSocket ?? throw new ArgumentException("expected a socket made by socket.core.tcp()");
    }
}
