namespace MintleSniper.Platform.Web;

/// <summary>The system's clipboard, where the player can paste from into another program.</summary>
public interface IClipboard
{
    void SetText(string text);
}
