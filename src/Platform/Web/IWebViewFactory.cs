using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Web;

/// <summary>Makes the web views of one engine. A view lives with the object it was made for.</summary>
public interface IWebViewFactory
{
    IWebView Create(SceneObject host);
}
