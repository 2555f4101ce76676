namespace MintleSniper.Platform.Web;

/// <summary>Opens an address outside the game, in the player's own browser.</summary>
public interface IUrlOpener
{
    /// <summary>False, with a line in the log, when the browser could not be started.</summary>
    bool Open(string url);
}
