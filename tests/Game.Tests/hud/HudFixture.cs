using System.Reflection;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using InputState = MintleSniper.Platform.Input.InputState;

namespace MintleSniper.Game.Tests.Hud;

/// <summary>
/// A match scene driven like a player drives it: every frame begins the input frame and reports
/// the pointer and keys, as a host does. Records the HUD's fire, scope and grenade actions.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    private readonly bool listening;

    public HudFixture(float frameTime = 1f / 60f, bool listen = true, GameContent? content = null, bool mouseLook = false)
    {
        Match = new MatchFixture(content ?? Enemies.EnemyFixture.QuietContent, frameTime, mouseLook: mouseLook);
        Input = InputSystem.For(Match.Engine);
        listening = listen;
        if (listen)
        {
            MenuManager.OnFireAction += Fires.Add;
            MenuManager.OnScopeAction += CountScope;
            MenuManager.OnProjectileAction += CountThrow;
        }
    }

    public MatchFixture Match { get; }

    public InputSystem Input { get; }

    public MenuManager Menu => MenuManager._instance;

    public ControlSettings Controls => ControlSettings.Find(Match.Engine)!;

    public T Find<T>() where T : Component
    {
        foreach (var sceneObject in Match.Engine.Scenes.Current.Objects)
        {
            if (sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"the match has no {typeof(T).Name}");
    }

    public List<FireTriggerState> Fires { get; } = [];

    public int Scopes { get; private set; }

    public int Throws { get; private set; }

    public string[] Sounds => [.. Match.Services.Sound.Played.Select(static sound => sound.Name)];

    public GameState State => Match.Game.currentGameState;

    public void Frame(Action<InputState>? report = null)
    {
        Input.State.BeginFrame();
        report?.Invoke(Input.State);
        Match.Host.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void Seconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Match.Host.FrameTime - 1e-6);
        Frames(frames);
    }

    /// <summary>Runs the start routine until the match is in play.</summary>
    public void StartMatch() => Seconds(1.25);

    /// <summary>A press on the button's centre in one frame, held for the next <paramref name="heldFrames"/>.</summary>
    public void Press(Button button, int heldFrames = 0)
    {
        Input.UI.Raycast(default);
        var at = button.ScreenRect.Center;
        Frame(state => Pointer(state, at, true));
        for (var i = 0; i < heldFrames; i++)
        {
            Frame(state => Pointer(state, at, true));
        }
    }

    public void Release() => Frame(state => state.SetButton(PointerButton.Left, false));

    public void Click(Button button)
    {
        Press(button);
        Release();
    }

    /// <summary>Presses a key in one frame and lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Frame(state => state.SetKey(key, true));
        Frame(state => state.SetKey(key, false));
    }

    /// <summary>
    /// Takes every listener off the HUD's actions (the fixture must not listen itself): the weapon
    /// rig's, and any left behind by a match scene that another test never unloaded.
    /// </summary>
    public void SilenceListeners()
    {
        foreach (var name in new[] { nameof(MenuManager.OnFireAction), nameof(MenuManager.OnScopeAction), nameof(MenuManager.OnProjectileAction) })
        {
            typeof(MenuManager).GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
        }
    }

    public void Dispose()
    {
        if (listening)
        {
            MenuManager.OnFireAction -= Fires.Add;
            MenuManager.OnScopeAction -= CountScope;
            MenuManager.OnProjectileAction -= CountThrow;
        }

        Match.Dispose();
    }

    private static void Pointer(InputState state, System.Numerics.Vector2 at, bool down)
    {
        state.PointerPosition = at;
        state.SetButton(PointerButton.Left, down);
    }

    private void CountScope() => Scopes++;

    private void CountThrow() => Throws++;
}
