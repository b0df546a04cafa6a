namespace BattleCore.Engine.Services.Web;

/// <summary>The downloader where the host has installed none: every request ends at once as a network error.</summary>
public sealed class OfflineTextureDownloader : ITextureDownloader
{
    /// <inheritdoc/>
    public TextureDownload Get(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new TextureDownload(address, static (request, _) =>
        {
            request.FailNetwork("no texture downloader is installed");
            return Task.CompletedTask;
        });
    }
}
