using System.Collections;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Facebook;
using GameThreading;

namespace Orvel;

/// <summary>
/// The Facebook service of the game: client start-up and app activation, login with read permissions,
/// logout, Graph queries written to the log, purchases, app links, and profile pictures downloaded once
/// and cached as sprites. Only the latest callback per user id is kept. Main thread.
/// <para>
/// Every call reads the client of <see cref="HostServices"/> afresh; once <see cref="Initialize"/> has
/// started one, a call that finds another (the host's services were reset or replaced) is refused with an
/// error that says so, rather than going to a client nobody started.
/// </para>
/// </summary>
public class FacebookApi
{
    /// <summary>The name of the hold this service puts on the game clock while its screens hide the game.</summary>
    public const string HideHold = "Facebook screens";

    private readonly Dictionary<string, Sprite> cachePictures = new();
    private readonly Dictionary<string, Action<string, Sprite>?> picHandle = new();

    private IFacebookClient? _started;

    private IFacebookClient Client
    {
        get
        {
            var current = HostServices.Facebook;
            if (_started != null && !ReferenceEquals(current, _started))
            {
                throw new InvalidOperationException(
                    "The Facebook client changed after FacebookApi.Initialize (the host's services were reset or given another client): run FacebookApi.Initialize again to start the new one.");
            }

            return current;
        }
    }

    /// <summary>Starts the host's current client, or reports app activation when it already runs.</summary>
    public void Initialize()
    {
        _started = HostServices.Facebook;
        if (Client.IsInitialized)
        {
            Client.ActivateApp();
            return;
        }

        Client.Init(InitCallback, OnHideGame);
    }

    /// <summary>Logs the player in with "public_profile" and "email"; the outcome goes to the log only.</summary>
    public void Login()
    {
        if (Client.IsLoggedIn)
        {
            LogAccessToken();
            return;
        }

        var perms = new List<string> { "public_profile", "email" };
        Client.LogInWithReadPermissions(perms, AuthCallback);
    }

    /// <summary>Logs the Facebook user out.</summary>
    public void LoginOut() => Client.LogOut();

    /// <summary>Runs the Graph query with GET and writes the answer (or its error) to the log.</summary>
    public void FBAPI(string query)
    {
        if (!Client.IsInitialized)
        {
            return;
        }

        Client.API(query, GraphMethod.GET, GetFBApiInfo, new Dictionary<string, string>());
    }

    /// <summary>Reports a purchase, if the client is initialised; an amount that is not finite or is beyond <see cref="PurchaseAmount.Limit"/> is refused.</summary>
    public void LogPurchase(float logPurchase, string currency, Dictionary<string, object> parameters)
    {
        PurchaseAmount.Check(logPurchase, nameof(logPurchase));
        if (Client.IsInitialized)
        {
            Client.LogPurchase(logPurchase, currency, parameters);
        }
    }

    /// <summary>Reports a purchase with a decimal amount, without testing initialisation first; the amount is checked as above.</summary>
    public void LogPurchase(decimal logPurchase, string currency, Dictionary<string, object> parameters) =>
        Client.LogPurchase(PurchaseAmount.Check(logPurchase, nameof(logPurchase)), currency, parameters);

    /// <summary>The app link the game was opened with; never answers before the client is initialised.</summary>
    public void GetAppLink(Action<string>? onComplete)
    {
        if (!Client.IsInitialized)
        {
            return;
        }

        Client.GetAppLink(result => DeliverLink(result, "Getapplink result is null", onComplete));
    }

    /// <summary>The deferred app link of the install; never answers before the client is initialised.</summary>
    public void FetchDeferredAppLinkData(Action<string>? onComplete)
    {
        if (!Client.IsInitialized)
        {
            return;
        }

        Client.FetchDeferredAppLinkData(result => DeliverLink(result, "FetchDeferredAppLinkData result is null", onComplete));
    }

    /// <summary>
    /// Delivers the profile picture of <paramref name="id"/>: at once from the cache, else after a download
    /// run as a routine on the dispatcher. A later call for the same id replaces the callback.
    /// </summary>
    public void GetPicture(string id, Action<string, Sprite>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(id);
        picHandle[id] = onComplete;
        if (cachePictures.TryGetValue(id, out var cached))
        {
            onComplete?.Invoke(id, cached);
            return;
        }

        ThreadManager.Instance.StartRoutine(LoadImage(id));
    }

    /// <summary>Destroys every cached picture and forgets every callback.</summary>
    public void Dispose()
    {
        foreach (var sprite in cachePictures.Values)
        {
            sprite.Destroy();
        }

        cachePictures.Clear();
        picHandle.Clear();
    }

    /// <summary>
    /// The picture address of <paramref name="id"/> below the Graph service address. The id is escaped as
    /// one path segment, so it can change neither the path nor the query; null for an id that cannot be
    /// one segment ("", "." and "..", which address resolution would fold away).
    /// </summary>
    internal static Uri? PictureAddress(Uri graphAddress, string id)
    {
        if (id.Length == 0 || id == "." || id == "..")
        {
            return null;
        }

        var root = graphAddress.AbsoluteUri.EndsWith('/') ? graphAddress : new Uri(graphAddress.AbsoluteUri + "/");
        return new Uri(root, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/picture?type=large", Uri.EscapeDataString(id)));
    }

    private void InitCallback()
    {
        if (Client.IsInitialized)
        {
            Client.ActivateApp();
        }
        else
        {
            Log.Info("Failed to Initialize the Facebook SDK");
        }
    }

    // The client's own screens hide the game: scaled time stands still meanwhile. A hold of its own, so
    // showing the game again never undoes a pause the player made.
    private static void OnHideGame(bool isGameShown)
    {
        if (isGameShown)
        {
            FrameTime.Release(HideHold);
        }
        else
        {
            FrameTime.Hold(HideHold);
        }
    }

    private void AuthCallback(ILoginResult result)
    {
        if (Client.IsLoggedIn && result?.AccessToken != null)
        {
            LogAccessToken();
        }
        else
        {
            Log.Info("User cancelled login");
        }
    }

    // The user id and the granted permissions; never the token itself.
    private void LogAccessToken()
    {
        var aToken = Client.CurrentAccessToken;
        if (aToken == null)
        {
            Log.Info("User cancelled login");
            return;
        }

        Log.Info(aToken.UserId);
        foreach (var perm in aToken.Permissions)
        {
            Log.Info(perm);
        }
    }

    private static void GetFBApiInfo(IGraphResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Info(result.Error);
        }
        else
        {
            Log.Info(result.RawResult);
        }
    }

    private static void DeliverLink(IAppLinkResult? result, string nullLine, Action<string>? onComplete)
    {
        if (result != null)
        {
            onComplete?.Invoke(result.RawResult);
            return;
        }

        Log.Error(nullLine);
        onComplete?.Invoke("");
    }

    private IEnumerator LoadImage(string id)
    {
        var address = PictureAddress(HostServices.Settings.Facebook.GraphAddress, id);
        if (address == null)
        {
            yield break;
        }

        using var www = HostServices.Downloads.Get(address);
        yield return www.Send();

        // A body that is not an image fails too: there is nothing to make a sprite of.
        if (www.isNetworkError || www.isHttpError || www.isDataError || www.texture is not { } texture)
        {
            yield break;
        }

        // Gone when the service was disposed during the download.
        if (!picHandle.TryGetValue(id, out var callback))
        {
            yield break;
        }

        if (cachePictures.TryGetValue(id, out var cached))
        {
            callback?.Invoke(id, cached);
            yield break;
        }

        var sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), default(Float4),
            new Float2(texture.width * 0.5f, texture.height * 0.5f), id);
        cachePictures.Add(id, sprite);
        callback?.Invoke(id, sprite);
    }
}
