/*
 * Shows a message box and closes it by one path: both buttons and Esc end in BackButton, which
 * hides the box, calls the waiting listeners and drops them. The listener list is static, so all
 * instances share it.
 */
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

public delegate void OnNotificationClosed();

/// <summary>
/// A message box with a confirm and a quit button, also closed by the back key (Esc). Listeners
/// added with a message hear exactly one close.
/// </summary>
public sealed class Notification : Component
{
    public Button confirmButton = null!;

    public Button quitButton = null!;

    public Text _message = null!;

    private Action backButton = null!;

    public static event OnNotificationClosed? NotificationClosedEvent;

    public void SetNotificationMessage(string message)
    {
        SceneObject.SetActive(true);
        _message.Value = message;
    }

    /// <summary>
    /// A second message before the close replaces the text but keeps the earlier listener: after A,
    /// then B, one close calls both.
    /// </summary>
    public void SetNotificationMessage(string message, OnNotificationClosed closedEvent)
    {
        SetNotificationMessage(message);
        NotificationClosedEvent += closedEvent;
    }

    public void BackButton()
    {
        // Hidden before the listeners run, so a message shown by one of them stays up.
        SceneObject.SetActive(false);
        if (NotificationClosedEvent is not { } listeners)
        {
            return;
        }

        listeners();
        // Walks the list as it was when called, so a listener added during the call waits for the
        // next close.
        foreach (var listener in listeners.GetInvocationList())
        {
            NotificationClosedEvent -= (OnNotificationClosed)listener;
        }
    }

    protected override void Awake() => backButton = BackButton;

    protected override void OnEnable()
    {
        confirmButton.OnClick += backButton;
        quitButton.OnClick += backButton;
    }

    protected override void OnDisable()
    {
        confirmButton.OnClick -= backButton;
        quitButton.OnClick -= backButton;
    }

    protected override void Update()
    {
        if (InputSystem.For(Engine).State.WasPressed(Key.Escape))
        {
            BackButton();
        }
    }
}
