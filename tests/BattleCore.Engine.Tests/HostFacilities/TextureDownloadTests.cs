/*
 * Downloads images from a small HTTP server on the local machine and checks how each reply ends:
 * as a texture, or as a network, HTTP or data error. Serve picks the reply by request path, so a
 * theory row names a path and the result it must lead to. Downloads run in the background, so
 * tests poll isDone through Eventually.Until before they look at the request. The routine test
 * also ticks the frame loop while it polls, because it checks when a waiting routine is resumed.
 */
using System.Collections;
using System.Net;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services.Web;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Web;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class TextureDownloadTests : SceneTestBase
{
    /// <summary>
    /// Serves both as the downloader's byte limit and as the measure for the oversized replies in
    /// Serve, so the two cannot drift apart.
    /// </summary>
    private const int Limit = 64 * 1024;

    /// <summary>
    /// The timeout must stay well below the five seconds that "/slow" waits, or that case would end
    /// with a texture.
    /// </summary>
    private static readonly TextureDownloadSettings Settings = new() { Timeout = TimeSpan.FromSeconds(1), MaxBytes = Limit };

    public enum Outcome
    {
        Texture,
        Network,
        Http,
        Data,
    }

    [Theory]
    [InlineData("/png", Outcome.Texture)]
    [InlineData("/jpeg", Outcome.Texture)]
    [InlineData("/missing", Outcome.Http)]
    [InlineData("/slow", Outcome.Network)]
    [InlineData("/text", Outcome.Data)]
    [InlineData("/truncated-png", Outcome.Data)]
    [InlineData("/huge-declared", Outcome.Network)]
    [InlineData("/huge-chunked", Outcome.Network)]
    public void Download_EndsWithOneOutcome(string path, Outcome expected)
    {
        using var server = new LoopbackServer(Serve);
        using var downloader = new HttpTextureDownloader(Settings);
        using var request = downloader.Get(new Uri(server.Address, path)).Send();

        Assert.True(Eventually.Until(() => request.isDone));
        // The flags are tried in a fixed order and a texture is assumed when none is set; the two
        // asserts on texture and error below then confirm that guess.
        var outcome = request.isNetworkError ? Outcome.Network : request.isHttpError ? Outcome.Http : request.isDataError ? Outcome.Data : Outcome.Texture;
        Assert.Equal(expected, outcome);
        Assert.Equal(expected == Outcome.Texture, request.texture != null);
        Assert.Equal(expected != Outcome.Texture, request.error != null);
        if (expected == Outcome.Texture)
        {
            // The sides differ on purpose, so swapped width and height would be noticed.
            Assert.Equal((20, 10), (request.texture!.width, request.texture.height));
        }

        if (expected == Outcome.Http)
        {
            Assert.Equal(404, request.responseCode);
        }
    }

    [Fact]
    public void Routine_ResumesOnlyOnceTheDownloadHasFinished()
    {
        // The delay keeps the download running over several frames; with an instant answer a
        // routine resumed too early could go unnoticed.
        using var server = new LoopbackServer(async c =>
        {
            await Task.Delay(200);
            await LoopbackServer.Answer(c, 200, TestImages.Png(20, 10));
        });
        using var downloader = new HttpTextureDownloader(Settings);
        var host = new SceneObject("host").AddComponent<RecordingBehaviour>();
        TextureDownload? seen = null;
        var resumedWhileRunning = false;

        IEnumerator Body()
        {
            var request = downloader.Get(new Uri(server.Address, "/png"));
            yield return request.Send();
            // Read straight after the yield, so it records the state at the moment of resuming.
            // The field "seen" is set last because it ends the wait below.
            resumedWhileRunning = !request.isDone;
            seen = request;
        }

        host.StartRoutine(Body());
        // Nothing else in this test ticks the frame loop, so the second delegate is what lets the
        // routine move on between polls.
        Assert.True(Eventually.Until(() => seen != null, () => FrameLoop.Tick(0.016f)));
        Assert.False(resumedWhileRunning);
        Assert.NotNull(seen!.texture);
    }

    [Fact]
    public void ImageOverThePixelLimit_IsRefusedBeforeDecoding()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Answer(c, 200, TestImages.Png(300, 300)));
        // The image has 300 x 300 = 90000 pixels against a limit of 40000, and the error must
        // quote the size that was refused.
        using var downloader = new HttpTextureDownloader(Settings with { MaxPixels = 200 * 200 });
        using var request = downloader.Get(server.Address).Send();

        Assert.True(Eventually.Until(() => request.isDone));
        Assert.True(request.isDataError);
        Assert.Contains("300 x 300", request.error);
    }

    [Theory]
    [InlineData("/claims-png", "the PNG image is damaged: ")]
    [InlineData("/crc-png", "fails its checksum")]
    [InlineData("/huge-jpeg", "the JPEG image is 30000 x 30000 pixels, over the limit of 8192 x 8192")]
    public void DamagedOrBoastfulBody_IsADataError_WithItsReasonInWords(string path, string reason)
    {
        using var server = new LoopbackServer(Serve);
        using var downloader = new HttpTextureDownloader(Settings);
        using var request = downloader.Get(new Uri(server.Address, path)).Send();

        Assert.True(Eventually.Until(() => request.isDone));
        Assert.True(request.isDataError);
        // The exchange itself succeeded, so the status stays 200 although the body could not be
        // used.
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.texture);
        Assert.Contains(reason, request.error);
        // Printable ASCII only, from space to tilde, so no line breaks, control characters or raw
        // bytes of the body end up in the message.
        Assert.All(request.error!, c => Assert.InRange(c, ' ', '~'));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("file:///etc/passwd")]
    public void OnlyHttpAddresses_AreAccepted(string address)
    {
        using var downloader = new HttpTextureDownloader(Settings);
        // The scheme is checked in Get, so a wrong address fails at once in the caller and not
        // later as a request error.
        Assert.Throws<ArgumentException>(() => downloader.Get(new Uri(address)));
    }

    /// <summary>
    /// Plays the remote side for the theories. A path without a case of its own, such as
    /// "/missing", falls to the 404 at the end.
    /// </summary>
    private static async Task Serve(HttpListenerContext c)
    {
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/png":
                await LoopbackServer.Answer(c, 200, TestImages.Png(20, 10), "image/png");
                break;
            case "/jpeg":
                await LoopbackServer.Answer(c, 200, TestImages.Jpeg(20, 10), "image/jpeg");
                break;
            case "/slow":
                await Task.Delay(TimeSpan.FromSeconds(5));
                await LoopbackServer.Answer(c, 200, TestImages.Png(20, 10));
                break;
            case "/text":
                await LoopbackServer.Answer(c, 200, "<html>not a picture</html>"u8.ToArray(), "text/html");
                break;
            case "/truncated-png":
                // The PNG signature and header chunk take 8 + 25 = 33 bytes, so the cut at 40
                // leaves a readable size but breaks off 7 bytes into the next chunk.
                await LoopbackServer.Answer(c, 200, TestImages.Png(20, 10)[..40], "image/png");
                break;
            case "/claims-png":
                // The header claims 16 million pixels, which is under the limit of 8192 x 8192, so
                // the pixel limit does not catch it and the damage itself must be reported.
                await LoopbackServer.Answer(c, 200, PngBytes.WithSize(TestImages.Png(20, 10), 4000, 4000), "image/png");
                break;
            case "/crc-png":
                var damaged = TestImages.Png(20, 10);
                // An XOR with a value other than zero always changes the byte, so the chunk no
                // longer matches its stored checksum.
                damaged[PngBytes.FindChunk(damaged, "IDAT") + 12] ^= 0x55;
                await LoopbackServer.Answer(c, 200, damaged, "image/png");
                break;
            case "/huge-jpeg":
                // The claimed 900 million pixels are far over 8192 x 8192, about 67 million, so
                // the size alone must lead to the refusal.
                await LoopbackServer.Answer(c, 200, TestImages.JpegWithSize(TestImages.Jpeg(20, 10), 30000, 30000), "image/jpeg");
                break;
            case "/huge-declared":
                // One byte over the limit, the smallest body that must be refused.
                await LoopbackServer.Answer(c, 200, new byte[Limit + 1]);
                break;
            case "/huge-chunked":
                // No declared length: only the running count can stop it.
                c.Response.SendChunked = true;
                var png = TestImages.Png(20, 10);
                // The body starts with a valid PNG, so its size and not its content has to end the
                // download.
                await c.Response.OutputStream.WriteAsync(png);
                // 64 blocks of 4096 bytes make 262144, four times the limit; together with the PNG
                // the count passes it at the sixteenth block.
                for (var i = 0; i < 64; i++)
                {
                    await c.Response.OutputStream.WriteAsync(new byte[4096]);
                }

                c.Response.Close();
                break;
            default:
                await LoopbackServer.Answer(c, 404, "no such picture"u8.ToArray(), "text/plain");
                break;
        }
    }
}
