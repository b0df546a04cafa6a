/*
 * Follows FacebookApi.GetPicture from the request to the sprite, with real HTTP against a local
 * server. Serve answers each request, shaped by _held, _status and _gate, while the test ticks the
 * frame loop until the callback arrives. Request counts show whether a picture came from the cache
 * or from a new download. The remaining tests cover disposal during and after a download and the
 * way a user id is put into the address.
 */
using System.Net;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Tests.Fixtures;
using Orvel;

namespace BattleCore.Tests.Platform.Services;

/// <summary>Profile pictures downloaded from a loopback server standing in for the Graph service.</summary>
public sealed class FacebookPictureTests : PlatformScope
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Starts with no permits, so a held request waits until the test releases one for it.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);
    /// <summary>
    /// Written by the test and read by Serve while the server handles a request on another thread,
    /// hence volatile, as is _status.
    /// </summary>
    private volatile bool _held;
    private volatile int _status = 200;

    public FacebookPictureTests()
        : this(new Holder())
    {
    }

    /// <summary>
    /// The base constructor needs the address, so the server comes in ready-made through the
    /// holder. Owner is set last, and no request may arrive before that, because the handler calls
    /// Serve on it.
    /// </summary>
    private FacebookPictureTests(Holder holder)
        : base(holder.Server.Address)
    {
        _server = holder.Server;
        holder.Owner = this;
    }

    [Fact]
    public void Picture_IsDownloadedOnce_ThenServedFromTheCacheAtOnce()
    {
        var api = new FacebookApi();
        var got = new List<(string Id, Sprite Sprite)>();
        api.GetPicture("10001", (id, s) => got.Add((id, s)));
        Assert.True(Eventually.Until(() => got.Count == 1, Tick));

        var sprite = got[0].Sprite;
        Assert.Equal("10001", got[0].Id);
        // Serve sends a 32 by 16 image; the sprite covers all of it and its pivot is the centre,
        // 16 and 8 pixels in.
        Assert.Equal(new Rect(0, 0, 32, 16), sprite.rect);
        Assert.Equal((16f, 8f), (sprite.pivot.x, sprite.pivot.y));

        api.GetPicture("10001", (id, s) => got.Add((id, s)));
        // There is no tick between the call and this check, so a cached picture must be delivered
        // inside GetPicture itself.
        Assert.Equal(2, got.Count);
        Assert.Same(sprite, got[1].Sprite);
        Assert.Equal(1, _server.RequestCount);
        Assert.Equal("/10001/picture?type=large", Assert.Single(_server.RawUrls));
    }

    [Fact]
    public void SecondCallBeforeTheFirstDownloadEnds_ReplacesTheCallback()
    {
        _held = true;
        var api = new FacebookApi();
        var first = 0;
        var later = new List<Sprite>();
        api.GetPicture("10001", (_, _) => first++);
        api.GetPicture("10001", (_, s) => later.Add(s));
        // One permit for each request. The semaphore keeps count, so it does not matter if the
        // requests reach the server later.
        _gate.Release(2);

        // Both downloads finish and both call the callback registered last, so it runs twice, with
        // one and the same sprite.
        Assert.True(Eventually.Until(() => later.Count == 2, Tick));
        Assert.Equal(0, first);
        Assert.Same(later[0], later[1]);
        Assert.Equal(2, _server.RequestCount);
    }

    [Fact]
    public void FailedDownload_CallsNothing_AndTheNextCallTriesAgain()
    {
        _status = 404;
        var api = new FacebookApi();
        var calls = 0;
        api.GetPicture("10001", (_, _) => calls++);
        // The count rises when the request arrives, before the failure has been handled. Waiting
        // for the idle loop as well makes the zero below meaningful.
        Assert.True(Eventually.Until(() => _server.RequestCount == 1 && FrameLoop_Idle(), Tick));
        Assert.Equal(0, calls);

        _status = 200;
        api.GetPicture("10001", (_, _) => calls++);
        Assert.True(Eventually.Until(() => calls == 1, Tick));
        Assert.Equal(2, _server.RequestCount);
    }

    [Fact]
    public void DisposeDuringADownload_LeavesNoCallbackAndNoCache()
    {
        _held = true;
        var api = new FacebookApi();
        var calls = 0;
        api.GetPicture("10001", (_, _) => calls++);
        // Dispose has to hit a download in progress, so wait until the server has the request.
        Assert.True(Eventually.Until(() => _server.RequestCount == 1, Tick));
        api.Dispose();
        _gate.Release();
        Assert.True(Eventually.Until(FrameLoop_Idle, Tick));
        Assert.Equal(0, calls);

        _held = false;
        api.GetPicture("10001", (_, _) => calls++);
        Assert.True(Eventually.Until(() => calls == 1, Tick));
        // The second request proves that the abandoned download left nothing in the cache, and
        // that the api still works after Dispose.
        Assert.Equal(2, _server.RequestCount);
    }

    [Fact]
    public void Dispose_DestroysTheCachedSprites()
    {
        var api = new FacebookApi();
        Sprite? sprite = null;
        api.GetPicture("10001", (_, s) => sprite = s);
        Assert.True(Eventually.Until(() => sprite != null, Tick));

        api.Dispose();
        Assert.True(sprite!.IsDestroyed);
    }

    [Fact]
    public void ManagerDispose_ReleasesTheFacebookPictures_AndTheManagerStaysUsable()
    {
        // The constructor is not public, so the manager is made by reflection.
        var manager = (PlatformManager)Activator.CreateInstance(typeof(PlatformManager), nonPublic: true)!;
        Sprite? first = null;
        manager.GeFacebook().GetPicture("10001", (_, s) => first = s);
        Assert.True(Eventually.Until(() => first != null, Tick));

        manager.Dispose();
        Assert.True(first!.IsDestroyed);

        Sprite? again = null;
        manager.GeFacebook().GetPicture("10001", (_, s) => again = s);
        Assert.True(Eventually.Until(() => again != null, Tick));
        Assert.False(again!.IsDestroyed);
        Assert.Equal(2, _server.RequestCount);
    }

    /// <summary>
    /// Separators inside an id must be escaped, or they would change the path or the query. Dots
    /// matter just when they are the whole segment, so "a..b" passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("a/b", "/a%2Fb/picture?type=large")]
    [InlineData("1?type=small", "/1%3Ftype%3Dsmall/picture?type=large")]
    [InlineData("1#frag", "/1%23frag/picture?type=large")]
    [InlineData("../admin", "/..%2Fadmin/picture?type=large")]
    [InlineData("a..b", "/a..b/picture?type=large")]
    [InlineData("with space", "/with%20space/picture?type=large")]
    public void UserId_IsOnePathSegment(string id, string rawUrl)
    {
        var api = new FacebookApi();
        string? delivered = null;
        api.GetPicture(id, (got, _) => delivered = got);

        Assert.True(Eventually.Until(() => delivered != null, Tick));
        Assert.Equal(id, delivered);
        Assert.Equal(rawUrl, Assert.Single(_server.RawUrls));
    }

    /// <summary>
    /// Escaping leaves "." and ".." as they are, and address normalization would then remove them;
    /// an empty id leaves no segment at all. PictureAddress answers null for these and no request
    /// goes out.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    public void UserIdThatCannotBeASegment_SendsNothing(string id)
    {
        Assert.Null(FacebookApi.PictureAddress(_server.Address, id));
        new FacebookApi().GetPicture(id, (_, _) => Assert.Fail("no picture expected"));
        Tick();
        Assert.Equal(0, _server.RequestCount);
    }

    /// <summary>
    /// Permits go out first so that handlers still waiting can finish; the gate is disposed last
    /// because those handlers use it.
    /// </summary>
    protected override void Cleanup()
    {
        _gate.Release(16);
        _server.Dispose();
        _gate.Dispose();
    }

    private static bool FrameLoop_Idle() => Engine.Scene.FrameLoop.routineCount == 0;

    /// <summary>
    /// The wait is bounded and its result ignored, so a request nobody releases is answered in the
    /// end. _status is read after the wait, so a change made meanwhile counts.
    /// </summary>
    private async Task Serve(HttpListenerContext c)
    {
        if (_held)
        {
            await _gate.WaitAsync(Eventually.Patience);
        }

        await LoopbackServer.Answer(c, _status, _status == 200 ? TestImages.Png(32, 16) : "gone"u8.ToArray(), "image/png");
    }

    // The server must exist before the base constructor points the Graph address at it.
    private sealed class Holder
    {
        /// <summary>
        /// Owner is looked up when a request comes in, which lets the server start before the test
        /// object is complete.
        /// </summary>
        public Holder() => Server = new LoopbackServer(c => Owner!.Serve(c));

        public LoopbackServer Server { get; }

        public FacebookPictureTests? Owner { get; set; }
    }
}
