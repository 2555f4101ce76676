/*
 * Checks how UIViews switches views on named game events. Each view lists the events that show it
 * and those that hide it, and a Send applies these lists to the views of one engine, whether they
 * are shown or hidden at the time. The View helper builds a view under the fixture's canvas and
 * sets its first state; the tests then send events and read IsShown.
 */
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tests.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Platform.Tests.UI.Views;

public class UIViewsTests
{
    [Fact]
    public void Events_show_and_hide_the_views_registered_for_them_hidden_ones_included()
    {
        var ui = new InputFixture();
        var login = View(ui, "Login", shown: true).ShowWhen("OnLogout", "OnLoginFailed").HideWhen("OnLogin", "OnGuestLogin", "StartGame");
        var menu = View(ui, "MainMenu", shown: false).ShowWhen("OnLogin", "OnGuestLogin", "MainMenu").HideWhen("OnLogout", "StartGame");
        var views = UIViews.For(ui.Engine);
        var seen = new List<string>();
        // The handler notes the state after the switch: login starts shown and menu hidden, yet
        // the first entry already reads login False, menu True.
        views.OnGameEvent += name => seen.Add($"{name}: login {login.IsShown}, menu {menu.IsShown}");

        views.Send("OnGuestLogin");
        views.Send("OnGameLoaded");
        views.Send("OnLogout");
        // MainMenu stands only in the menu's show list, so the login view that OnLogout brought
        // back stays up and both read True.
        views.Send("MainMenu");
        views.Send("StartGame");

        Assert.Equal(
        [
            "OnGuestLogin: login False, menu True",
            "OnGameLoaded: login False, menu True",
            "OnLogout: login True, menu False",
            "MainMenu: login True, menu True",
            "StartGame: login False, menu False",
        ], seen);
    }

    [Fact]
    public void A_destroyed_view_hears_no_more_and_engines_keep_their_views_apart()
    {
        var ui = new InputFixture();
        var other = new InputFixture();
        var gone = View(ui, "Gone", shown: false).ShowWhen("StartGame");
        var kept = View(ui, "Kept", shown: false).ShowWhen("StartGame");
        var elsewhere = View(other, "Elsewhere", shown: false).ShowWhen("StartGame");
        gone.SceneObject.Destroy();
        // A frame runs after Destroy and before the event, so the destroyed view is out of the
        // list when Views is compared.
        ui.Frame();

        UIViews.For(ui.Engine).Send("StartGame");

        Assert.Equal([kept], UIViews.For(ui.Engine).Views);
        Assert.True(kept.IsShown);
        Assert.False(elsewhere.IsShown);
    }

    private static UIView View(InputFixture ui, string name, bool shown)
    {
        var sceneObject = ui.Scene.CreateObject(name, ui.Canvas.Transform);
        sceneObject.AddComponent<UIElement>().Stretch();
        var view = sceneObject.AddComponent<UIView>();
        // The state is set last, once both components are on the object; a view left inactive here
        // must still hear its events.
        sceneObject.SetActive(shown);
        return view;
    }
}
