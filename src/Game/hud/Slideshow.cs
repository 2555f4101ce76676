using System.Globalization;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// Pictures shown one at a time in a frame, with previous and next buttons. The pictures are
/// objects under <see cref="tutorialScreen"/>; showing one hides the others. Restarts at the first
/// picture whenever it is enabled.
/// </summary>
public abstract class Slideshow : Component
{
    public int tutorialIndex;

    public Image tutorialScreen = null!;

    public Button previousButton = null!;

    public Button nextButton = null!;

    /// <summary>At least one picture.</summary>
    public SceneObject[] tutorialScreens = [];

    /// <summary>Shows which picture of how many ("2 / 6"), when set.</summary>
    public Text? pageCounter;

    private Action previous = null!;
    private Action next = null!;

    private int LastIndex => tutorialScreens.Length - 1;

    public void PreviousScreen()
    {
        if (tutorialIndex == 0)
        {
            previousButton.Interactable = false;
            return;
        }

        tutorialIndex--;
        if (tutorialIndex == 0 && DisablesAtOnce)
        {
            previousButton.Interactable = false;
        }

        if (tutorialIndex < LastIndex)
        {
            nextButton.Interactable = true;
        }

        ShowScreen();
    }

    public void NextScreen()
    {
        if (tutorialIndex == LastIndex)
        {
            nextButton.Interactable = false;
            return;
        }

        tutorialIndex++;
        if (tutorialIndex == LastIndex && DisablesAtOnce)
        {
            nextButton.Interactable = false;
        }

        if (tutorialIndex >= 1)
        {
            previousButton.Interactable = true;
        }

        ShowScreen();
    }

    /// <summary>Whether arriving at either end disables its button at once, rather than at a further press.</summary>
    protected abstract bool DisablesAtOnce { get; }

    /// <summary>Whether enabling makes the next button interactable.</summary>
    protected abstract bool EnablesNextOnEnable { get; }

    protected override void Awake()
    {
        previous = PreviousScreen;
        next = NextScreen;
    }

    protected override void OnEnable()
    {
        tutorialIndex = 0;
        previousButton.Interactable = false;
        if (EnablesNextOnEnable)
        {
            nextButton.Interactable = true;
        }

        ShowScreen();
        previousButton.OnClick += previous;
        nextButton.OnClick += next;
        Engine.Log.LogDebug(tutorialScreens.Length.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDisable()
    {
        previousButton.OnClick -= previous;
        nextButton.OnClick -= next;
    }

    private void ShowScreen()
    {
        for (var i = 0; i < tutorialScreens.Length; i++)
        {
            tutorialScreens[i].SetActive(i == tutorialIndex);
        }

        // Where an end disables its button at once, the button goes too: no arrow leads nowhere.
        if (DisablesAtOnce)
        {
            previousButton.SceneObject.SetActive(tutorialIndex > 0);
            nextButton.SceneObject.SetActive(tutorialIndex < LastIndex);
        }

        if (pageCounter is not null)
        {
            pageCounter.Value = (tutorialIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + tutorialScreens.Length.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The how-to-play slideshow: each end disables its button as soon as it is reached.</summary>
public sealed class HowToPlayPanel : Slideshow
{
    protected override bool DisablesAtOnce => true;

    protected override bool EnablesNextOnEnable => true;
}

/// <summary>The tips slideshow: an end disables its button only at a further press, and enabling leaves the next button as it was.</summary>
public sealed class TutorialPanel : Slideshow
{
    /// <summary>Closes the panel; bound by the scene content, not by the slideshow.</summary>
    public Button? closeButton;

    protected override bool DisablesAtOnce => false;

    protected override bool EnablesNextOnEnable => false;
}
