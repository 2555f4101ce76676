using MintleSniper.Platform.Core;

namespace MintleSniper.Platform.UI.Views;

/// <summary>The popups of one engine by name (their objects' names), from their creation, shown or not, until destroyed.</summary>
public sealed class Popups
{
    // Every live popup of a name, the newest last: it answers to the name.
    private readonly Dictionary<string, List<Popup>> byName = new(StringComparer.Ordinal);

    private Popups()
    {
    }

    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>Whether any modal popup is shown now.</summary>
    public bool AnyShown
    {
        get
        {
            foreach (var named in byName.Values)
            {
                foreach (var popup in named)
                {
                    if (popup.IsShown && popup.Modal)
                    {
                        return true;
                    }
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

    public bool TryGet(string name, out Popup popup)
    {
        if (byName.TryGetValue(name, out var named))
        {
            popup = named[^1];
            return true;
        }

        popup = null!;
        return false;
    }

    /// <summary>A later popup of the same name takes the name over; when it goes, the one before has it back.</summary>
    internal void Register(Popup popup)
    {
        if (!byName.TryGetValue(popup.Name, out var named))
        {
            byName[popup.Name] = named = [];
        }

        named.Add(popup);
    }

    internal void Unregister(Popup popup)
    {
        if (byName.TryGetValue(popup.Name, out var named) && named.Remove(popup) && named.Count == 0)
        {
            byName.Remove(popup.Name);
        }
    }
}
