using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.Preferences;
using BattleCore.Engine.Services.SignInWithApple;
using BattleCore.Engine.Services.Web;

namespace BattleCore.Engine.Services;

/// <summary>
/// The host's services as the platform code reaches them. Each is made on first use by the
/// <see cref="ServiceFactories"/> of the session (the engine's in-memory, offline ones unless a platform
/// passed its own), unless one was set before; a made service is owned here and closed by <see cref="Reset"/>.
/// <para>
/// One session, one set of services: <see cref="Configure"/> is refused once a service of the session has
/// been handed out, because the holders of the old ones (the attribution service keeps the client it
/// started) would go on with closed clients. <see cref="Reset"/> ends the session; a holder that meets a
/// replaced client refuses with its own error. Main thread.
/// </para>
/// </summary>
public static class HostServices
{
    private static readonly object Gate = new();
    private static readonly InProcessClipboard ProcessClipboard = new();
    private static readonly List<IDisposable> Owned = new();
    private static ServiceSettings _settings = new();
    private static ServiceFactories _factories = new();
    private static string? _firstUsed;
    private static IPlayerPrefs? _preferences;
    private static IDeviceIdentity? _device;
    private static ITextureDownloader? _downloads;
    private static IFacebookClient? _facebook;
    private static ISignInWithAppleClient? _signInWithApple;
    private static IAttributionClient? _attribution;

    /// <summary>The settings given to <see cref="Configure"/>, or the defaults.</summary>
    public static ServiceSettings Settings
    {
        get
        {
            lock (Gate)
            {
                return _settings;
            }
        }
    }

    /// <summary>The application's package identifier.</summary>
    public static string PackageId => Settings.PackageId;

    /// <summary>The player preferences; set one to plug a store in (the caller keeps owning it).</summary>
    public static IPlayerPrefs Preferences
    {
        get => Get(ref _preferences, () => _factories.Preferences(), nameof(Preferences));
        set => Set(ref _preferences, value);
    }

    /// <summary>The device identity, made by the factories on first use; setting one plugs it in (the caller keeps owning it).</summary>
    public static IDeviceIdentity Device
    {
        get => Get(ref _device, () => _factories.Device(), nameof(Device));
        set => Set(ref _device, value);
    }

    /// <summary>The open window's clipboard, set by the window while it is open; null headless.</summary>
    public static IClipboard? WindowClipboard { get; set; }

    /// <summary>The window's clipboard when a window is open, else one kept in this process.</summary>
    public static IClipboard Clipboard => WindowClipboard ?? ProcessClipboard;

    /// <summary>The texture downloader, made by the factories on first use; setting one plugs it in (the caller keeps owning it).</summary>
    public static ITextureDownloader Downloads
    {
        get => Get(ref _downloads, () => _factories.Downloads(), nameof(Downloads));
        set => Set(ref _downloads, value);
    }

    /// <summary>The Facebook client, made by the factories on first use; setting one plugs it in (the caller keeps owning it).</summary>
    public static IFacebookClient Facebook
    {
        get => Get(ref _facebook, () => _factories.Facebook(), nameof(Facebook));
        set => Set(ref _facebook, value);
    }

    /// <summary>The Sign in with Apple client, made by the factories on first use; setting one plugs it in (the caller keeps owning it).</summary>
    public static ISignInWithAppleClient SignInWithApple
    {
        get => Get(ref _signInWithApple, () => _factories.SignInWithApple(), nameof(SignInWithApple));
        set => Set(ref _signInWithApple, value);
    }

    /// <summary>The attribution client, made by the factories on first use; setting one plugs it in (the caller keeps owning it).</summary>
    public static IAttributionClient Attribution
    {
        get => Get(ref _attribution, () => _factories.Attribution(), nameof(Attribution));
        set => Set(ref _attribution, value);
    }

    /// <summary>
    /// Starts the session with <paramref name="settings"/> and, when given, the platform's
    /// <paramref name="factories"/>; services set earlier are forgotten. Refused once a service was handed out.
    /// </summary>
    public static void Configure(ServiceSettings settings, ServiceFactories? factories = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ApplicationIdentity.Validate(settings.PackageId);
        lock (Gate)
        {
            if (_firstUsed is { } used)
            {
                throw new InvalidOperationException(
                    $"HostServices.Configure came after the services were in use (first {used}): configure once at start-up, before the first service is used, or call HostServices.Reset first to end the session.");
            }
        }

        Reset();
        lock (Gate)
        {
            _settings = settings;
            _factories = factories ?? new ServiceFactories();
        }
    }

    /// <summary>Ends the session: closes every service made here, forgets every service set; back to the defaults.</summary>
    public static void Reset()
    {
        IDisposable[] owned;
        lock (Gate)
        {
            owned = Owned.ToArray();
            Owned.Clear();
            _settings = new ServiceSettings();
            _factories = new ServiceFactories();
            _firstUsed = null;
            _preferences = null;
            _device = null;
            _downloads = null;
            _facebook = null;
            _signInWithApple = null;
            _attribution = null;
        }

        // Closed last-made first: the attribution sender stops before the store it writes.
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }
    }

    private static T Get<T>(ref T? field, Func<T> make, string name) where T : class
    {
        lock (Gate)
        {
            _firstUsed ??= name;
            if (field == null)
            {
                field = make() ?? throw new InvalidOperationException($"ServiceFactories.{name} made no service.");
                if (field is IDisposable d)
                {
                    Owned.Add(d);
                }
            }

            return field;
        }
    }

    private static void Set<T>(ref T? field, T value) where T : class
    {
        lock (Gate)
        {
            field = value ?? throw new ArgumentNullException(nameof(value));
        }
    }
}
