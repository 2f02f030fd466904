using System.Net.Sockets;
using System.Text;

namespace Tavrelo.ContentHost.Tests;

/// <summary>
/// Requests written byte for byte over a socket: an HTTP client tidies a path such as "/../x" before it
/// sends it, which would hide exactly what a traversal test must send.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string Text)> SendAsync(int port, string method, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reply = new MemoryStream();
        await stream.CopyToAsync(reply);
        var text = Encoding.UTF8.GetString(reply.ToArray());
        var statusLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        return (int.Parse(statusLine.Split(' ')[1]), text);
    }
}
