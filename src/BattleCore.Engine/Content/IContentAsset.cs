namespace BattleCore.Engine.Content;

/// <summary>An asset type that the loader can read from a JSON file whose "type" is <see cref="AssetType"/>.</summary>
public interface IContentAsset<TSelf> where TSelf : class, IContentAsset<TSelf>
{
    /// <summary>The value of the file's "type" key.</summary>
    static abstract string AssetType { get; }

    /// <summary>Builds the asset from its JSON; throws <see cref="ContentException"/> for bad data.</summary>
    static abstract TSelf Read(AssetReader reader);
}
