using System.Collections;
using System.Globalization;
using System.Numerics;
using MintleSniper.Game.Hud;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The embedded advert network: one rewarded house advert for the publisher, shown on the game's
/// own screen. It needs nothing from outside, so it loads on the next frame unless its screen is gone.
/// </summary>
/// <param name="host">An always-active component whose routines deliver the load.</param>
public sealed class HouseAdvertNetwork(HouseAdvertScreen screen, Component host) : IAdvertNetwork
{
    public void Initialize(string appId)
    {
    }

    public IRewardedAdvert CreateRewardedAdvert(string unitId) => new HouseRewardedAdvert(screen, host);
}

/// <summary>One showing of the house advert: loaded, shown, then a reward when it has run to its end and a close.</summary>
public sealed class HouseRewardedAdvert(HouseAdvertScreen screen, Component host) : IRewardedAdvert
{
    private bool shown;

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnUserEarnedReward;

    public event Action? OnAdClosed;

    public bool IsLoaded { get; private set; }

    public void LoadAd() => host.StartRoutine(Load());

    private IEnumerator Load()
    {
        yield return null;
        if (screen.IsDestroyed)
        {
            OnAdFailedToLoad?.Invoke("the house advert has no screen");
            yield break;
        }

        IsLoaded = true;
        OnAdLoaded?.Invoke();
    }

    public void Show()
    {
        if (!IsLoaded || shown)
        {
            return;
        }

        shown = true;
        IsLoaded = false;
        screen.Play(this);
    }

    internal void Finish(bool ranToEnd)
    {
        if (ranToEnd)
        {
            OnUserEarnedReward?.Invoke();
        }

        OnAdClosed?.Invoke();
    }
}

/// <summary>
/// The house advert's screen over everything: the publisher's card, a bar filling over the
/// advert's seconds and a close control. Closing early forfeits the reward.
/// </summary>
public sealed class HouseAdvertScreen : Component
{
    public const string ObjectName = "HouseAdvert";

    /// <summary>How long the advert runs before the reward is earned, in unscaled seconds.</summary>
    public float durationSeconds = 5f;

    public Image progress = null!;
    public Text remaining = null!;
    public Button closeButton = null!;

    private HouseRewardedAdvert? playing;
    private double startedAt;

    public bool IsPlaying => playing is not null;

    public static HouseAdvertScreen Build(Scene scene, Transform parent, HudStyle style)
    {
        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(ObjectName, parent);
        var backdrop = root.AddComponent<Image>();
        backdrop.Stretch();
        backdrop.Color = new Color(0.03f, 0.04f, 0.06f, 0.97f);
        var screen = root.AddComponent<HouseAdvertScreen>();
        var card = Shapes.Box(scene, "Card", root.Transform, new Vector2(0f, 30f), new Vector2(1280f, 720f), style.PopupPanel, 36f).Transform;
        Shapes.Label(scene, "Sponsor", card, new Vector2(0f, 290f), new Vector2(1100f, 50f), "ADVERT", 30f, style.textColor.WithAlpha(0.6f));
        Shapes.Circle(scene, "Badge", card, new Vector2(0f, 130f), 200f, style.accentColor);
        Shapes.Label(scene, "BadgeMark", card, new Vector2(0f, 136f), new Vector2(200f, 160f), "M", 140f, style.buttonFaceColor);
        Shapes.Label(scene, "Publisher", card, new Vector2(0f, -40f), new Vector2(1100f, 110f), "MINTLE GAMES", 96f, style.accentColor);
        Shapes.Label(scene, "Tagline", card, new Vector2(0f, -140f), new Vector2(1100f, 70f), "Small games, made with care. Play them all at mintlegames.com", 38f, style.textColor);
        var track = Shapes.Box(scene, "Track", card, new Vector2(0f, -250f), new Vector2(900f, 26f), style.buttonBaseColor, 13f);
        screen.progress = Shapes.Box(scene, "Progress", track.Transform, Vector2.Zero, new Vector2(900f, 26f), style.accentColor, 13f);
        screen.progress.FillMethod = FillMethod.Horizontal;
        screen.progress.FillAmount = 0f;
        screen.remaining = Shapes.Label(scene, "Remaining", card, new Vector2(0f, -305f), new Vector2(900f, 50f), "", 32f, style.textColor);

        var close = scene.CreateObject("CloseButton", root.Transform).AddComponent<Button>();
        close.AnchorMin = close.AnchorMax = new Vector2(1f, 1f);
        close.Pivot = new Vector2(1f, 1f);
        close.AnchoredPosition = new Vector2(-40f, -40f);
        close.SizeDelta = new Vector2(110f, 110f);
        close.CornerRadius = 55f;
        close.Color = style.buttonFaceColor;
        Shapes.Label(scene, "Cross", close.Transform, Vector2.Zero, new Vector2(110f, 110f), "X", 56f, style.textColor);
        screen.closeButton = close;
        KeyboardFocus.Attach(root, style.accentColor, [close], screen.Close);
        root.SetActive(false);
        return screen;
    }

    internal void Play(HouseRewardedAdvert advert)
    {
        playing = advert;
        startedAt = Engine.Time.UnscaledTime;
        progress.FillAmount = 0f;
        Refresh(0.0);
        SceneObject.SetActive(true);
    }

    /// <summary>The close control: before the end the advert closes without a reward.</summary>
    public void Close() => Finish(ranToEnd: false);

    protected override void Awake() => closeButton.OnClick += Close;

    protected override void OnDestroy() => closeButton.OnClick -= Close;

    protected override void Update()
    {
        if (playing is null)
        {
            return;
        }

        var elapsed = Engine.Time.UnscaledTime - startedAt;
        if (elapsed >= durationSeconds)
        {
            Finish(ranToEnd: true);
            return;
        }

        Refresh(elapsed);
    }

    private void Refresh(double elapsed)
    {
        progress.FillAmount = (float)(elapsed / durationSeconds);
        var seconds = (int)Math.Ceiling(durationSeconds - elapsed);
        remaining.Value = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s  -  close now and the continue is lost";
    }

    private void Finish(bool ranToEnd)
    {
        if (playing is not { } advert)
        {
            return;
        }

        playing = null;
        SceneObject.SetActive(false);
        advert.Finish(ranToEnd);
    }
}
