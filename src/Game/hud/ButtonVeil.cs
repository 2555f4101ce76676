using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>Lays a dark veil over a round button's icon while the button cannot be pressed.</summary>
public sealed class ButtonVeil : Component
{
    public Button button = null!;

    public SceneObject veil = null!;

    protected override void LateUpdate()
    {
        var locked = !button.Interactable;
        if (veil.ActiveSelf != locked)
        {
            veil.SetActive(locked);
        }
    }
}
