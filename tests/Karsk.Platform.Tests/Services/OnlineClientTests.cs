using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Karsk.Platform.Tests;

/// <summary>The online client against servers that misbehave on the wire, on 127.0.0.1.</summary>
public sealed class OnlineClientTests
{
    // A head that promises a body, then nothing: a server stopped mid-answer, or one that means harm.
    private const string HeadWithoutItsBody = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{\"rank\"";

    [Theory]
    [InlineData("")]
    [InlineData(HeadWithoutItsBody)]
    public async Task ARequestAServerNeverFinishesAnsweringEndsAtItsDeadline(string answer)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<TcpClient>();
        var serving = Task.Run(async () =>
        {
            var connection = await listener.AcceptTcpClientAsync();
            held.Add(connection);
            var stream = connection.GetStream();
            var request = new byte[4096];
            _ = await stream.ReadAsync(request);
            if (answer.Length > 0) await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
            // The connection stays open and silent.
        });

        var server = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        using var client = new OnlineClient(server, requestTimeout: TimeSpan.FromSeconds(1));
        var asked = client.TopAsync(10);
        // Bounded: without a deadline for the body the request never ends.
        var ended = await Task.WhenAny(asked, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.Same(asked, ended);
        var error = await Assert.ThrowsAsync<OnlineException>(() => asked);
        Assert.Equal("no answer in time", error.Message);
        await serving;
        foreach (var connection in held) connection.Dispose();
    }
}
