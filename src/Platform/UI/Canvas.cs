using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.UI;

/// <summary>
/// Root of a UI tree. Elements are laid out in reference pixels; the canvas scales them to the
/// real screen, matching width and height by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<UIElement> elements = [];

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales with the width, 1 with the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// A box of reference pixels that must stay on the screen: on a narrow or portrait screen the
    /// canvas scales down further than the width-height match would, so that the box fits. None by default.
    /// </summary>
    public Vector2? FitReference { get; set; }

    /// <summary>Whether the player's interface scale (<see cref="InterfaceScale"/>) resizes this canvas: menus and the HUD do, a full-screen picture does not.</summary>
    public bool FollowsInterfaceScale { get; set; }

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen size in pixels, kept up to date by the host.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);

    /// <summary>Factor from reference pixels to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var logWidth = MathF.Log2(ScreenSize.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(ScreenSize.Y / ReferenceResolution.Y);
            var scale = MathF.Pow(2f, logWidth + (logHeight - logWidth) * MatchWidthOrHeight);
            var fits = FitReference is { } fit ? MathF.Min(ScreenSize.X / fit.X, ScreenSize.Y / fit.Y) : float.PositiveInfinity;
            var factor = FollowsInterfaceScale && SceneObject is not null ? Engine.FindService<InterfaceScale>()?.Factor ?? 1f : 1f;

            // A larger interface grows only as far as the fit box stays on the screen.
            return MathF.Min(scale * factor, fits * MathF.Min(factor, 1f));
        }
    }

    /// <summary>
    /// The enabled elements of the last <see cref="UpdateLayout"/> in drawing order: parents before
    /// children, earlier siblings before later ones. Later elements lie on top.
    /// </summary>
    public IReadOnlyList<UIElement> Elements => elements;

    /// <summary>The enabled canvases of an engine in drawing order (ascending <see cref="SortOrder"/>, then enabling order).</summary>
    public static IReadOnlyList<Canvas> EnabledIn(Engine engine)
    {
        if (engine.FindService<EnabledCanvases>()?.List is not { } canvases)
        {
            return [];
        }

        // Insertion sort: stable, in place, and linear on the already sorted list of most frames.
        for (var i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > canvas.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = canvas;
        }

        return canvases;
    }

    /// <summary>Lays out every active element under the canvas for the current <see cref="ScreenSize"/>.</summary>
    public void UpdateLayout()
    {
        elements.Clear();
        var scale = ScaleFactor;
        LayoutObject(SceneObject, new Rect(0f, 0f, ScreenSize.X, ScreenSize.Y), new Vector2(scale, scale));
    }

    protected internal override void OnEnable() => Engine.GetService(static _ => new EnabledCanvases()).List.Add(this);

    protected internal override void OnDisable() => Engine.FindService<EnabledCanvases>()?.List.Remove(this);

    private void LayoutObject(SceneObject sceneObject, Rect parentRect, Vector2 unitScale)
    {
        // The first element of an object frames its children.
        var childRect = parentRect;
        var childScale = unitScale;
        var framed = false;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIElement element)
            {
                continue;
            }

            var rect = element.Layout(this, parentRect, unitScale);
            if (!framed)
            {
                framed = true;
                childRect = rect;
                childScale = element.ScreenScale;
            }

            if (element.IsActiveAndEnabled)
            {
                elements.Add(element);
            }
        }

        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;

            // A nested canvas draws by itself, in its own sort order.
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() is null)
            {
                LayoutObject(child, childRect, childScale);
            }
        }
    }
}

/// <summary>The enabled canvases of one engine, kept as an engine service.</summary>
internal sealed class EnabledCanvases
{
    public List<Canvas> List { get; } = [];
}

/// <summary>The player's interface scale, one per engine: a factor on the size of every canvas that follows it.</summary>
public sealed class InterfaceScale
{
    private float factor = 1f;

    private InterfaceScale()
    {
    }

    /// <summary>1 as laid out; held from 0.5 to 2.</summary>
    public float Factor
    {
        get => factor;
        set => factor = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    public static InterfaceScale For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new InterfaceScale());
    }
}
