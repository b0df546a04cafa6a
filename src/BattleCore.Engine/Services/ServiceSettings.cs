using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.Web;

namespace BattleCore.Engine.Services;

/// <summary>Settings of every host service; each part has its defaults. The platform's clients read the parts they use.</summary>
public sealed class ServiceSettings
{
    /// <summary>The application's package identifier; names the default data folder and seeds the device id.</summary>
    public string PackageId { get; init; } = ApplicationIdentity.DefaultPackageId;

    /// <summary>Folder of the data file; null means the user's application data folder plus <see cref="PackageId"/>.</summary>
    public string? DataFolder { get; init; }

    public TextureDownloadSettings Downloads { get; init; } = new();

    public FacebookSettings Facebook { get; init; } = new();

    public AttributionSettings Attribution { get; init; } = new();
}
