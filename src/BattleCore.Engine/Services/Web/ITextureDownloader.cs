namespace BattleCore.Engine.Services.Web;

/// <summary>Makes texture download requests.</summary>
public interface ITextureDownloader
{
    /// <summary>A request for the image at <paramref name="address"/>; nothing is sent before <see cref="TextureDownload.Send"/>.</summary>
    TextureDownload Get(Uri address);
}
