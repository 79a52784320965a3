/*
 * Sends real requests over loopback and checks what WebRequest reports about the reply or puts on
 * the wire. ServeOnce is a one-shot socket server that writes raw bytes, which lets a test choose
 * between chunked framing and an announced length. The usual path is to start the server, send the
 * request, step engine frames through Finish until it is done, and then compare result, data and
 * byte count. The test of the sent body uses LoopbackServer instead, because it needs the received
 * request.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Engine.Tests.Platform;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>How reply bodies are collected: with and without an announced length, and the kept part of error replies.</summary>
public sealed class WebRequestBodyTests : IoFixture
{
    /// <summary>
    /// Steps frames instead of blocking, for at most 1000 frames with a 10 ms sleep (about ten
    /// seconds), so a stuck request fails the test rather than hanging it.
    /// </summary>
    private static void Finish(WebRequest r) =>
        Assert.True(EngineRuntime.StepUntil(() => r.IsDone, maxFrames: 1000, sleepMs: 10), "the request did not finish");

    /// <summary>
    /// Byte i is 'a' + i % 26, so lost or swapped pieces show: 7000 % 26 is 6, which means
    /// neighbouring pieces start on different letters.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)('a' + i % 26)).ToArray();

    /// <summary>Answers one request with <paramref name="head"/> and then the body in pieces of at most 7,000 bytes, chunked when asked.</summary>
    private static (string Url, Task Served) ServeOnce(string head, byte[] body, bool chunked)
    {
        // Port 0 asks the system for a free port. The real number is known after Start, so the URL
        // has to be built below it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/b";
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var seen = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the request head. A request
                // body would not be read, which is enough for GET.
                while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
                {
                    // A read of 0 means the client closed early; the finally block still stops the
                    // listener.
                    if (await stream.ReadAsync(one) == 0) return;
                    seen.Add(one[0]);
                }
                // Each header line in head must already end in CRLF, since the last header and the
                // blank line are appended directly.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "Connection: close\r\n\r\n"));
                for (var at = 0; at < body.Length; at += 7000)
                {
                    var n = Math.Min(7000, body.Length - at);
                    // A chunk starts with its size in bare hexadecimal: 7000 is written as 1b58,
                    // and the last 4,000 bytes of a 200,000 byte body as fa0.
                    if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"));
                    await stream.WriteAsync(body.AsMemory(at, n));
                    if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                    await stream.FlushAsync();
                }
                // The zero-sized chunk ends the body. For an empty body the loop above does not
                // run and this is all that is sent.
                if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            finally
            {
                listener.Stop();
            }
        });
        return (url, served);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 200_000)]
    [InlineData(false, 1)]
    [InlineData(false, 200_000)]
    public void A_body_arrives_whole_with_or_without_an_announced_length(bool chunked, int length)
    {
        var body = Pattern(length);
        var head = "HTTP/1.1 200 OK\r\n" + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {length}\r\n");
        var (url, served) = ServeOnce(head, body, chunked);
        using var r = WebRequest.Get(url);
        r.Send();
        Finish(r);
        // Waiting on the server task also brings any exception it threw into the test.
        Assert.True(served.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(body, r.Data);
        Assert.Equal(length, r.DownloadedBytes);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_body_past_the_limit_stops_there_and_nothing_is_kept(bool chunked, bool toFile)
    {
        // Announced (a length above the limit fails before the body is read) or not (it stops while streaming).
        var body = Pattern(3_000_000);
        var head = "HTTP/1.1 200 OK\r\n" + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {body.Length}\r\n");
        // The server task is dropped on purpose: the client may stop reading early, and the
        // server's writes can then fail without meaning anything for the test.
        var (url, _) = ServeOnce(head, body, chunked);
        var target = Path.Combine(UserDir, "capped", "data");
        using var r = toFile ? WebRequest.GetFile(url, target) : WebRequest.Get(url);
        r.MaxBodyBytes = 10_000;
        r.Send();
        Finish(r);

        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Equal(WebRequest.ErrorTooLarge, r.Error);
        Assert.Empty(r.Data);
        // The count may pass the limit by up to 81,920 bytes, a ceiling of 91,920 and far below
        // the 3,000,000 offered. It may also be 0, when the announced length is refused before
        // reading.
        Assert.InRange(r.DownloadedBytes, 0, 10_000 + 81_920);
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.Exists(Path.GetDirectoryName(target)) ? Directory.GetFiles(Path.GetDirectoryName(target)!) : []);
    }

    [Fact]
    public void A_file_download_keeps_only_the_first_64_KiB_of_an_error_reply()
    {
        var body = Pattern(200_000);
        var (url, served) = ServeOnce($"HTTP/1.1 404 Not Found\r\nContent-Length: {body.Length}\r\n", body, chunked: false);
        using var r = WebRequest.GetFile(url, Path.Combine(UserDir, "x", "data"));
        r.Send();
        Finish(r);
        Assert.True(served.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(body.Take(64 * 1024), r.Data);
        // All 200,000 bytes are counted although 65,536 are kept, so the count must not be taken
        // for the length of Data.
        Assert.Equal(body.Length, r.DownloadedBytes);
        Assert.False(File.Exists(Path.Combine(UserDir, "x", "data")));
    }

    [Fact]
    public void The_body_sent_is_the_one_set_when_the_request_was_sent()
    {
        using var server = new LoopbackServer(_ => Reply.Text(200, "OK", "{}"));
        using var r = WebRequest.Post(server.Url("/p"), Encoding.UTF8.GetBytes("a=1"), "application/x-www-form-urlencoded");
        r.Send();
        // Set after Send but before any frame is stepped, so a request that read the property late
        // would send this value and fail the check.
        r.UploadBody = Encoding.UTF8.GetBytes("changed=1");
        Finish(r);

        Assert.Equal("a=1", server.Received.Single().BodyText);
    }
}
