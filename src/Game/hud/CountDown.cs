using System.Globalization;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// A 3-2-1 count-down that starts the match the first time it completes and resumes it on every
/// later completion. It counts rendered frames, so it runs while the game is paused.
/// </summary>
public sealed class CountDown : Component
{
    private const float FramesPerStep = 50f;
    private const int FirstCount = 3;

    // The shown numbers, made once so that a step allocates nothing.
    private static readonly string[] Numbers = [.. Enumerable.Range(0, FirstCount + 1).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    public Text countDownText = null!;

    /// <summary>Shown from the second count-down on, when the count resumes a running match.</summary>
    public Text countDownTextLabel = null!;

    public float countDownTime;

    public float timeInterval = FramesPerStep;

    public int count = FirstCount;

    /// <summary>A count-down has completed before, so the match is already running.</summary>
    public bool startGame;

    protected override void OnEnable()
    {
        Reset();
        ShowCount();
        if (startGame)
        {
            countDownTextLabel.SceneObject.SetActive(true);
        }
    }

    protected override void OnDisable() => Reset();

    protected override void Start() => ShowCount();

    protected override void Update()
    {
        countDownTime += 1f;
        if (countDownTime <= timeInterval)
        {
            return;
        }

        if (count >= 2)
        {
            Engine.Sound.Play("click");
            count--;
            countDownTime = 0f;
            ShowCount();
            return;
        }

        if (!startGame)
        {
            GameManager.StartGame();
            startGame = true;
        }
        else
        {
            GameManager.ContinueGame();
        }

        Engine.Sound.Play("Reload");
        countDownTime = 0f;
        count = FirstCount;
        SceneObject.SetActive(false);
        countDownTextLabel.SceneObject.SetActive(false);
    }

    private void Reset()
    {
        countDownTime = 0f;
        timeInterval = FramesPerStep;
        count = FirstCount;
    }

    private void ShowCount() => countDownText.Value = (uint)count < Numbers.Length ? Numbers[count] : count.ToString(CultureInfo.InvariantCulture);
}
