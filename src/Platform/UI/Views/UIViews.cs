using MintleSniper.Platform.Core;

namespace MintleSniper.Platform.UI.Views;

/// <summary>
/// The named game events of one engine ("StartGame", "MainMenu", ...) and the views they show
/// and hide. Sending an event updates every view first, then tells <see cref="OnGameEvent"/>.
/// </summary>
public sealed class UIViews
{
    private readonly List<UIView> views = [];

    private UIViews()
    {
    }

    /// <summary>Raised after the views have answered an event, with its name.</summary>
    public event Action<string>? OnGameEvent;

    /// <summary>The views not yet destroyed, in creation order.</summary>
    public IReadOnlyList<UIView> Views => views;

    public static UIViews For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new UIViews());
    }

    public void Send(string gameEvent)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameEvent);

        // A view's enable handler may create views or send an event of its own; walk a copy.
        foreach (var view in views.ToArray())
        {
            if (!view.IsDestroyed)
            {
                view.Receive(gameEvent);
            }
        }

        OnGameEvent?.Invoke(gameEvent);
    }

    internal void Register(UIView view) => views.Add(view);

    internal void Unregister(UIView view) => views.Remove(view);
}
