namespace MintleSniper.Platform.Web;

/// <summary>Opens an address outside the game, in the player's own browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
