/*
 * Exercises FacebookApi through a scripted client that writes its calls to Journal and holds the
 * callbacks it receives until a test invokes them. A typical test makes a request, plays the
 * answer through PendingLogin, PendingGraph, PendingLink or Hide, and then compares Journal,
 * Purchases or the log lines. Tests set IsInitialized by hand to show which operations are dropped
 * before the client is ready and which go through regardless.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Tests.Fixtures;
using Orvel;

namespace BattleCore.Tests.Platform.Services;

public sealed class FacebookApiTests : PlatformScope
{
    private const string Secret = "EAAB-very-secret-token";

    /// <summary>
    /// User id and permissions are what a login logs, one line apiece, so this token yields three
    /// lines. Its first argument is the text that must stay out of the log.
    /// </summary>
    private static readonly FacebookAccessToken Token = new(Secret, "10001", ["public_profile", "email"]);

    /// <summary>
    /// A failed start skips ActivateApp and leaves one line, at Information level; a successful
    /// start logs nothing.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "facebook.Init", "facebook.ActivateApp" }, null)]
    [InlineData(false, new[] { "facebook.Init" }, "Failed to Initialize the Facebook SDK")]
    public void Initialize_StartsTheClient(bool succeeds, string[] calls, string? line)
    {
        Facebook.InitSucceeds = succeeds;
        new FacebookApi().Initialize();
        Assert.Equal(calls, Journal);
        Assert.Equal(line == null ? [] : [line], Lines);
        Assert.All(LogSink.Lines, l => Assert.Equal(LogLevel.Information, l.Level));

        Journal.Clear();
        // With the client already initialized, a new api must skip Init and go straight to
        // ActivateApp.
        Facebook.IsInitialized = true;
        new FacebookApi().Initialize();
        Assert.Equal(["facebook.ActivateApp"], Journal);
    }

    [Fact]
    public void HideCallback_StopsAndRestartsScaledTime()
    {
        new FacebookApi().Initialize();
        Facebook.Hide!(false);
        Assert.Equal(0f, FrameTime.timeScale);
        Facebook.Hide!(true);
        Assert.Equal(1f, FrameTime.timeScale);
    }

    /// <summary>
    /// Scaled time stands still while any hold is left. Releasing the Facebook hold therefore
    /// leaves the scale at 0 until the player's own hold goes too.
    /// </summary>
    [Fact]
    public void HideCallback_DuringAPause_TakesAwayOnlyItsOwnHold()
    {
        new FacebookApi().Initialize();
        FrameTime.Hold("paused by the player");
        Facebook.Hide!(false);
        Facebook.Hide!(true);

        Assert.Equal(0f, FrameTime.timeScale);
        Assert.False(FrameTime.IsHeld(FacebookApi.HideHold));
        FrameTime.Release("paused by the player");
        Assert.Equal(1f, FrameTime.timeScale);
    }

    [Fact]
    public void Login_AsksForTheReadPermissions_AndLogsUserAndPermissionsButNeverTheToken()
    {
        var api = new FacebookApi();
        api.Login();
        Assert.Equal(["public_profile", "email"], Facebook.RequestedPermissions);
        Facebook.CompleteLogin(Token);
        Assert.Equal(["10001", "public_profile", "email"], Lines);

        // Logged in already: no new request.
        api.Login();
        Assert.Single(Journal, l => l == "facebook.Login");
        // Three lines come from the answer and three more from the second Login, which logs the
        // current token again instead of asking the client.
        Assert.Equal(6, Lines.Count());
        Assert.DoesNotContain(Lines, l => l.Contains(Secret, StringComparison.Ordinal));
        Assert.All(LogSink.Lines, l => Assert.Equal(LogLevel.Information, l.Level));
    }

    /// <summary>
    /// The answer carries user 20002 while the client holds 10001. The log must follow the client's
    /// current token.
    /// </summary>
    [Fact]
    public void LoginAnswer_LogsTheClientsCurrentToken()
    {
        new FacebookApi().Login();
        Facebook.CurrentAccessToken = Token;
        Facebook.PendingLogin!(new ScriptedFacebookClient.Result("{}", null, new FacebookAccessToken("other", "20002", ["user_friends"])));

        Assert.Equal(["10001", "public_profile", "email"], Lines);
    }

    /// <summary>
    /// One case has a current token but none in the answer, the other the reverse. Either gap alone
    /// makes the login count as cancelled.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LoginAnswer_WithoutBothAPlayerAndAToken_IsCancelled(bool loggedIn, bool tokenInAnswer)
    {
        new FacebookApi().Login();
        Facebook.CurrentAccessToken = loggedIn ? Token : null;
        Facebook.PendingLogin!(new ScriptedFacebookClient.Result("{}", null, tokenInAnswer ? Token : null));

        Assert.Equal(["User cancelled login"], Lines);
    }

    [Fact]
    public void CancelledLogin_IsLogged()
    {
        new FacebookApi().Login();
        Facebook.CompleteLogin(null);
        Assert.Equal(["User cancelled login"], Lines);
        Assert.Equal(LogLevel.Information, LogSink.Lines.Single().Level);

        // A new api with nobody logged in still passes the log-out on to the client.
        new FacebookApi().LoginOut();
        Assert.Contains("facebook.LogOut", Journal);
    }

    [Fact]
    public void Graph_RunsOnlyWhenInitialised_AndLogsTheAnswerOrItsError()
    {
        var api = new FacebookApi();
        api.FBAPI("me");
        Assert.Empty(Journal);

        Facebook.IsInitialized = true;
        api.FBAPI("me?fields=id");
        Assert.Equal(["facebook.API me?fields=id GET form=0"], Journal);
        Facebook.PendingGraph!(new ScriptedFacebookClient.Result("{\"id\":\"1\"}", null));
        // When the answer has an error, the error is logged in place of the empty text, and still
        // at Information level.
        Facebook.PendingGraph!(new ScriptedFacebookClient.Result("", "(#803) unknown alias"));
        Assert.Equal(["{\"id\":\"1\"}", "(#803) unknown alias"], Lines);
        Assert.All(LogSink.Lines, l => Assert.Equal(LogLevel.Information, l.Level));
    }

    /// <summary>
    /// 1.5f is dropped because the client is not ready, 2.5m passes in the same state, and 3.5f
    /// passes once the client is initialized.
    /// </summary>
    [Fact]
    public void Purchases_FloatOnlyWhenInitialised_DecimalAlways()
    {
        var api = new FacebookApi();
        api.LogPurchase(1.5f, "EUR", new Dictionary<string, object>());
        api.LogPurchase(2.5m, "EUR", new Dictionary<string, object>());
        Facebook.IsInitialized = true;
        api.LogPurchase(3.5f, "EUR", new Dictionary<string, object>());

        // The cast makes the expected elements objects, so the decimal and the float are compared
        // in the types they were logged with.
        Assert.Equal([(object)2.5m, 3.5f], Facebook.Purchases.Select(p => p.Amount));
    }

    [Theory]
    [InlineData(true, "Getapplink result is null")]
    [InlineData(false, "FetchDeferredAppLinkData result is null")]
    public void AppLinks_AnswerOnlyWhenInitialised_AndEmptyWithoutAResult(bool appLink, string nullLine)
    {
        var api = new FacebookApi();
        var answers = new List<string>();
        // Sends the request under test, first while the client is not ready and again once it is.
        void Ask()
        {
            if (appLink)
            {
                api.GetAppLink(answers.Add);
            }
            else
            {
                api.FetchDeferredAppLinkData(answers.Add);
            }
        }

        Ask();
        Assert.Empty(Journal);

        Facebook.IsInitialized = true;
        Ask();
        Facebook.PendingLink!(new ScriptedFacebookClient.Result("{\"url\":\"game://x\"}", null));
        // A null result still answers the caller, with an empty string, so nobody is left waiting;
        // the error line names the request that failed.
        Facebook.PendingLink!(null);

        Assert.Equal(["{\"url\":\"game://x\"}", ""], answers);
        Assert.Equal([nullLine], Lines);
        Assert.Equal(LogLevel.Error, LogSink.Lines.Single().Level);
    }

    /// <summary>
    /// 3e30 is finite but lies beyond the range of decimal, which ends near 7.9e28, so it is
    /// refused like NaN and the infinities.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(3e30f)]
    public void UnusablePurchaseAmounts_AreRefusedAtTheCall_NamingTheParameter(float amount)
    {
        var api = new FacebookApi();
        Facebook.IsInitialized = true;

        var e = Assert.Throws<ArgumentException>(() => api.LogPurchase(amount, "EUR", new Dictionary<string, object>()));
        Assert.Equal("logPurchase", e.ParamName);
        // 1e13 fits a decimal easily and is refused all the same, so the decimal overload has a
        // limit of its own.
        Assert.Equal("logPurchase", Assert.Throws<ArgumentException>(() => api.LogPurchase(1e13m, "EUR", new Dictionary<string, object>())).ParamName);

        Assert.Empty(Facebook.Purchases);
    }

    /// <summary>
    /// An api that has started one client must not send purchases to another that was never
    /// started. Decimal purchases are used because they do not depend on IsInitialized, so the
    /// exception comes from the swap alone.
    /// </summary>
    [Fact]
    public void AClientReplacedAfterInitialize_IsRefusedClearly_UntilInitializeStartsIt()
    {
        var api = new FacebookApi();
        api.Initialize();
        var next = new ScriptedFacebookClient(Journal);
        HostServices.Facebook = next;

        var e = Assert.Throws<InvalidOperationException>(() => api.LogPurchase(2.5m, "EUR", new Dictionary<string, object>()));
        Assert.Contains("changed after FacebookApi.Initialize", e.Message);

        api.Initialize();
        api.LogPurchase(2.5m, "EUR", new Dictionary<string, object>());
        // The two clients share Journal but keep separate purchase lists, which shows where the
        // purchase went.
        Assert.Single(next.Purchases);
        Assert.Empty(Facebook.Purchases);
    }
}
