using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.Preferences;
using BattleCore.Engine.Services.SignInWithApple;
using BattleCore.Engine.Services.Web;

namespace BattleCore.Engine.Services;

/// <summary>
/// The host's services as the platform code reaches them. Each is made from <see cref="Settings"/> on first
/// use (the desktop implementations) unless one was set before; <see cref="Configure"/> replaces the settings
/// and forgets what was made from the old ones. Configure before the first use; main thread.
/// </summary>
public static class HostServices
{
    private static readonly object Gate = new();
    private static readonly InProcessClipboard ProcessClipboard = new();
    private static readonly List<IDisposable> Owned = new();
    private static ServiceSettings _settings = new();
    private static SqliteDataFile? _dataFile;
    private static IPlayerPrefs? _preferences;
    private static IDeviceIdentity? _device;
    private static ITextureDownloader? _downloads;
    private static IFacebookClient? _facebook;
    private static ISignInWithAppleClient? _signInWithApple;
    private static IAttributionClient? _attribution;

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

    /// <summary>The file of the default preferences store and of the attribution outbox.</summary>
    public static SqliteDataFile DataFile
    {
        get
        {
            lock (Gate)
            {
                return _dataFile ??= new SqliteDataFile(_settings.Preferences);
            }
        }
    }

    /// <summary>Kept in memory unless the host sets a lasting store.</summary>
    public static IPlayerPrefs Preferences
    {
        get => Get(ref _preferences, () => new MemoryPlayerPrefs());
        set => Set(ref _preferences, value);
    }

    public static IDeviceIdentity Device
    {
        get => Get(ref _device, () => new MachineDeviceIdentity(PackageId, Preferences));
        set => Set(ref _device, value);
    }

    /// <summary>The open window's clipboard, set by the window while it is open; null headless.</summary>
    public static IClipboard? WindowClipboard { get; set; }

    /// <summary>The window's clipboard when a window is open, else one kept in this process.</summary>
    public static IClipboard Clipboard => WindowClipboard ?? ProcessClipboard;

    public static ITextureDownloader Downloads
    {
        get => Get(ref _downloads, () => new HttpTextureDownloader(Settings.Downloads));
        set => Set(ref _downloads, value);
    }

    public static IFacebookClient Facebook
    {
        get => Get(ref _facebook, () => new DesktopFacebookClient(Settings.Facebook));
        set => Set(ref _facebook, value);
    }

    public static ISignInWithAppleClient SignInWithApple
    {
        get => Get(ref _signInWithApple, () => new DesktopSignInWithAppleClient());
        set => Set(ref _signInWithApple, value);
    }

    public static IAttributionClient Attribution
    {
        get => Get(ref _attribution, () => new DesktopAttributionClient(Settings.Attribution, DataFile, () => Device.DeviceUniqueIdentifier));
        set => Set(ref _attribution, value);
    }

    /// <summary>Uses <paramref name="settings"/> from now on; services made earlier are closed and forgotten.</summary>
    public static void Configure(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ApplicationIdentity.Validate(settings.PackageId);
        Reset();
        lock (Gate)
        {
            _settings = settings;
        }
    }

    /// <summary>Closes every service made here and forgets every service set; back to default settings.</summary>
    public static void Reset()
    {
        IDisposable[] owned;
        lock (Gate)
        {
            owned = Owned.ToArray();
            Owned.Clear();
            _settings = new ServiceSettings();
            _dataFile = null;
            _preferences = null;
            _device = null;
            _downloads = null;
            _facebook = null;
            _signInWithApple = null;
            _attribution = null;
        }

        // Closed last-made first: the attribution sender stops before the file it writes.
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }
    }

    private static T Get<T>(ref T? field, Func<T> make) where T : class
    {
        lock (Gate)
        {
            if (field == null)
            {
                field = make();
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
