using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.UI.Views;

/// <summary>
/// A screen or panel that named game events show and hide: the view's object is activated by any
/// event of <see cref="ShowOn"/> and deactivated by any of <see cref="HideOn"/>. It answers events
/// from its creation, also while hidden, until it is destroyed.
/// </summary>
public sealed class UIView : Component
{
    private readonly List<string> showOn = [];
    private readonly List<string> hideOn = [];

    public IReadOnlyList<string> ShowOn => showOn;

    public IReadOnlyList<string> HideOn => hideOn;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Adds events that show the view.</summary>
    public UIView ShowWhen(params string[] gameEvents)
    {
        Add(showOn, gameEvents);
        return this;
    }

    /// <summary>Adds events that hide the view.</summary>
    public UIView HideWhen(params string[] gameEvents)
    {
        Add(hideOn, gameEvents);
        return this;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Shows or hides the view for an event; an event in both lists shows it.</summary>
    internal void Receive(string gameEvent)
    {
        if (showOn.Contains(gameEvent))
        {
            Show();
        }
        else if (hideOn.Contains(gameEvent))
        {
            Hide();
        }
    }

    protected internal override void Awake() => UIViews.For(Engine).Register(this);

    protected internal override void OnDestroy() => UIViews.For(Engine).Unregister(this);

    private static void Add(List<string> list, string[] gameEvents)
    {
        foreach (var gameEvent in gameEvents)
        {
            ArgumentException.ThrowIfNullOrEmpty(gameEvent, nameof(gameEvents));
            if (!list.Contains(gameEvent))
            {
                list.Add(gameEvent);
            }
        }
    }
}
