using BattleCore.Engine.Services;

namespace BattleCore.Platform.Desktop.Preferences;

/// <summary>Where the player preferences file lives.</summary>
public sealed record PlayerPrefsSettings
{
    /// <summary>The data file's name when none is given.</summary>
    public const string DefaultFileName = "preferences.db";

    /// <summary>Folder of the file; by default the user's application data folder plus the package identifier.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder(ApplicationIdentity.DefaultPackageId);

    /// <summary>File name inside <see cref="DataFolder"/>.</summary>
    public string FileName { get; init; } = DefaultFileName;

    /// <summary><see cref="DataFolder"/> and <see cref="FileName"/> combined.</summary>
    public string FilePath => Path.Combine(DataFolder, FileName);

    /// <summary>The per-user data folder of the application <paramref name="packageId"/>.</summary>
    public static string DefaultDataFolder(string packageId)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            // Root in a container without HOME: keep the data beside the program rather than in the working folder.
            root = AppContext.BaseDirectory;
        }

        return Path.Combine(root, ApplicationIdentity.Validate(packageId));
    }

    /// <summary>The file that the host's <paramref name="services"/> settings name: their data folder, else the default one of their package.</summary>
    public static PlayerPrefsSettings From(ServiceSettings services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return new() { DataFolder = services.DataFolder ?? DefaultDataFolder(services.PackageId) };
    }

    /// <summary>Default settings for the application <paramref name="packageId"/>.</summary>
    public static PlayerPrefsSettings ForApplication(string packageId) => new() { DataFolder = DefaultDataFolder(packageId) };
}
