/*
 * Runs AppleLoginApi against a scripted Apple manager that records its calls and keeps the
 * callbacks it is given. A test calls the api, then plays Apple's part by invoking LoginOk,
 * LoginError, StateOk, StateError or Revoked, and reads the outcome from the log, the callbacks
 * and the "AppleUserId" preference. That preference ties the tests together: with a stored user
 * Login takes the quick path, without one the full path. A test of the start-up check must store
 * the user before it calls Initialized().
 */
using System.Text;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.SignInWithApple;
using BattleCore.Tests.Fixtures;
using Orvel;

namespace BattleCore.Tests.Platform.Services;

public sealed class AppleLoginApiTests : PlatformScope
{
    private const string IdentityToken = "eyJhbGciOiJSUzI1NiJ9.secret-identity.sig";

    /// <summary>
    /// Gives null for an absent key, so a forgotten user can be told from one stored as an empty
    /// string.
    /// </summary>
    private static string? Remembered => HostServices.Preferences.HasKey("AppleUserId") ? HostServices.Preferences.GetString("AppleUserId") : null;

    [Fact]
    public void FirstLogin_IsFull_StoresTheUser_AndHandsOnTheToken()
    {
        var api = Initialized();
        (string User, string Token)? success = null;

        api.Login((user, token) => success = (user, token), () => Assert.Fail("no error expected"));
        Assert.Equal(new AppleAuthLoginArgs((LoginOptions)3, null, null), Apple.Manager.FullArgs);
        // The callback exists once Login has run. The token goes in as UTF-8 bytes and must come
        // out as the same text.
        Apple.Manager.LoginOk!(new AppleIdCredential("001.apple", Encoding.UTF8.GetBytes(IdentityToken)));

        Assert.Equal(("001.apple", IdentityToken), success);
        Assert.Equal("001.apple", Remembered);
        // Searches for the middle part of the token, so a line holding just a piece of it fails as
        // well.
        Assert.DoesNotContain(Lines, l => l.Contains("secret-identity", StringComparison.Ordinal));

        api.Login(null, null);
        // The same api now finds the user it stored a moment ago, so the second Login is a quick
        // one.
        Assert.Equal(["SetCredentialsRevokedCallback", "LoginWithAppleId", "QuickLogin"], Apple.Manager.Calls);
        Assert.Equal(new AppleAuthQuickLoginArgs(null, null), Apple.Manager.QuickArgs);
    }

    /// <summary>
    /// The stored user picks the path and with it the message prefix. A code with a name is logged
    /// by name, such as 1001 as Canceled, while 4242 has none and appears as the number.
    /// </summary>
    [Theory]
    [InlineData(false, 1001, "Sign in with Apple failed Canceled The user canceled.")]
    [InlineData(false, 1004, "Sign in with Apple failed Failed The user canceled.")]
    [InlineData(true, 1000, "Quick Login Failed Unknown The user canceled.")]
    [InlineData(true, 1002, "Quick Login Failed InvalidResponse The user canceled.")]
    [InlineData(true, 1003, "Quick Login Failed NotHandled The user canceled.")]
    [InlineData(true, 4242, "Quick Login Failed 4242 The user canceled.")]
    public void FailedLogin_WritesOneWarning_AndCallsTheErrorCallbackOnce(bool remembered, int code, string line)
    {
        if (remembered)
        {
            HostServices.Preferences.SetString("AppleUserId", "001.apple");
        }

        var api = Initialized();
        var errors = 0;
        api.Login((_, _) => Assert.Fail("no success expected"), () => errors++);
        Apple.Manager.LoginError!(new AppleError(code, "The user canceled."));

        Assert.Equal(1, errors);
        Assert.Equal([line], Warnings);
        // A failed quick login keeps the stored user, and a failed full login stores none.
        Assert.Equal(remembered ? "001.apple" : null, Remembered);
    }

    [Fact]
    public void NullCallbacks_StillStoreTheUser_AndStillLogTheFailure()
    {
        var api = Initialized();
        api.Login(null, null);
        Apple.Manager.LoginOk!(new AppleIdCredential("002.apple", null));
        Assert.Equal("002.apple", Remembered);

        // 002.apple is stored by now, so this failure arrives on the quick path.
        api.Login(null, null);
        Apple.Manager.LoginError!(new AppleError(1001, "cancelled"));
        Assert.Single(Warnings);
    }

    /// <summary>
    /// The manager reports success here, but a credential of another kind carries no Apple user, so
    /// the api has to turn it into an error with one warning.
    /// </summary>
    [Fact]
    public void CredentialWithoutAppleId_IsAFailure_AndNotRemembered()
    {
        var api = Initialized();
        var errors = 0;
        api.Login((_, _) => Assert.Fail("no success expected"), () => errors++);
        Apple.Manager.LoginOk!(new PasswordCredential("003.apple"));

        Assert.Equal(1, errors);
        Assert.Single(Warnings);
        Assert.Null(Remembered);
    }

    [Theory]
    [InlineData(CredentialState.Revoked, false)]
    [InlineData(CredentialState.NotFound, false)]
    [InlineData(CredentialState.Authorized, true)]
    [InlineData(CredentialState.Transferred, true)]
    public void StartUpCheck_ForgetsARevokedOrUnknownUser(CredentialState state, bool kept)
    {
        HostServices.Preferences.SetString("AppleUserId", "001.apple");
        var api = Initialized();
        Assert.Equal("001.apple", Apple.Manager.StateUser);

        Apple.Manager.StateOk!(state);
        Assert.Equal(kept ? "001.apple" : null, Remembered);
        // Login shows that the api itself acts on the check's answer: a forgotten user is sent
        // through the full login again.
        api.Login(null, null);
        Assert.Equal(kept ? "QuickLogin" : "LoginWithAppleId", Apple.Manager.Calls[^1]);
    }

    /// <summary>
    /// A check that could not be completed says nothing about the user, so the preference must
    /// survive it.
    /// </summary>
    [Fact]
    public void StartUpCheckError_IsOnlyLogged()
    {
        HostServices.Preferences.SetString("AppleUserId", "001.apple");
        Initialized();
        Apple.Manager.StateError!(new AppleError(1004, "network down"));

        Assert.Equal(["Error while trying to get credential state Failed network down"], Warnings);
        Assert.Equal("001.apple", Remembered);
    }

    /// <summary>
    /// The notice arrives without any answer to the start-up check, so forgetting the user must not
    /// depend on that answer.
    /// </summary>
    [Fact]
    public void RevokedNotice_ForgetsTheUserAtAnyTime()
    {
        HostServices.Preferences.SetString("AppleUserId", "001.apple");
        var api = Initialized();
        Apple.Manager.Revoked!("credentials revoked");
        Assert.Null(Remembered);
        api.Update();
        Assert.Equal("Update", Apple.Manager.Calls[^1]);
    }

    [Fact]
    public void Unsupported_CreatesNothing_AndLoginFailsWithAWarning()
    {
        // Must be switched off before the api is initialized. Login and Update then have to work
        // without reaching the manager.
        Apple.IsCurrentPlatformSupported = false;
        var api = new AppleLoginApi();
        api.Initialize();
        var errors = 0;
        api.Login((_, _) => Assert.Fail("no success expected"), () => errors++);
        api.Update();

        Assert.False(api.IsSupportedSIWA());
        Assert.Empty(Apple.Manager.Calls);
        Assert.Equal(1, errors);
        Assert.Single(Warnings);
    }

    private AppleLoginApi Initialized()
    {
        var api = new AppleLoginApi();
        api.Initialize();
        return api;
    }
}
