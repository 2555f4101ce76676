using MintleSniper.Platform.Core;

namespace MintleSniper.Platform.UI.Views;

/// <summary>The popups of one engine by name (their objects' names), from their creation, shown or not, until destroyed.</summary>
public sealed class Popups
{
    private readonly Dictionary<string, Popup> byName = new(StringComparer.Ordinal);

    private Popups()
    {
    }

    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>Whether any popup is shown now.</summary>
    public bool AnyShown
    {
        get
        {
            foreach (var popup in byName.Values)
            {
                if (popup.IsShown)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static Popups For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new Popups());
    }

    public Popup Get(string name) =>
        TryGet(name, out var popup)
            ? popup
            : throw new KeyNotFoundException($"no popup named '{name}' (known: {string.Join(", ", byName.Keys.Order(StringComparer.Ordinal))})");

    public bool TryGet(string name, out Popup popup) => byName.TryGetValue(name, out popup!);

    /// <summary>A later popup of the same name takes the name over.</summary>
    internal void Register(Popup popup) => byName[popup.Name] = popup;

    internal void Unregister(Popup popup)
    {
        if (byName.TryGetValue(popup.Name, out var registered) && registered == popup)
        {
            byName.Remove(popup.Name);
        }
    }
}
