/*
 * Shows kept replays in a fixed set of popup rows, matched to them by index. Show calls Refresh,
 * which takes a snapshot of the library's list and fills, hides or shows each row from it. A click
 * carries only its row number, which Watch and Delete look up in that snapshot, so rows and
 * snapshot must change together. Awake must run before OnEnable, which subscribes the handlers it
 * builds.
 */
using System.Globalization;
using MintleSniper.Game.Replay;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The main menu's list of kept replays, newest first: when each was played, its score, kills and
/// level, with a button to watch it and one to delete it. Filled afresh each time it is shown.
/// </summary>
public sealed class ReplayListPanel : Component
{
    public const string PopupName = "Replays";

    public Popup popup = null!;

    /// <summary>
    /// Index i in all three arrays is one row, so both button arrays need at least as many entries
    /// as rowTexts.
    /// </summary>
    public Text[] rowTexts = [];
    public Button[] watchButtons = [];
    public Button[] deleteButtons = [];

    /// <summary>Says why the list is empty, or that replays cannot be shown here.</summary>
    public Text note = null!;

    private IReadOnlyList<KeptReplay> shown = [];
    private Action[] watch = [];
    private Action[] delete = [];

    /// <summary>The row's text for a kept replay, with its date in the player's own time.</summary>
    public static string Describe(KeptReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var when = replay.PlayedAt.ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);
        var length = TimeSpan.FromSeconds(replay.Seconds);
        // Minutes are not wrapped into hours: 3725 seconds reads 62:05.
        return string.Create(CultureInfo.InvariantCulture, $"{when}   {(int)length.TotalMinutes}:{length.Seconds:00}   {replay.Score} POINTS   {replay.Kills} KILLS   {replay.Difficulty.ToUpperInvariant()}");
    }

    public void Show()
    {
        Refresh();
        popup.Show(animated: true);
    }

    protected override void Awake()
    {
        // The delegates are kept so that OnDisable removes the same instances OnEnable added.
        // Their number is fixed here, so rowTexts must be filled before and not grow later.
        watch = [.. Enumerable.Range(0, rowTexts.Length).Select(i => (Action)(() => Watch(i)))];
        delete = [.. Enumerable.Range(0, rowTexts.Length).Select(i => (Action)(() => Delete(i)))];
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < rowTexts.Length; i++)
        {
            watchButtons[i].OnClick += watch[i];
            deleteButtons[i].OnClick += delete[i];
        }
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < rowTexts.Length; i++)
        {
            watchButtons[i].OnClick -= watch[i];
            deleteButtons[i].OnClick -= delete[i];
        }
    }

    private void Refresh()
    {
        var replays = ReplayWatching.For(Engine);
        shown = replays.Library?.List() ?? [];
        for (var i = 0; i < rowTexts.Length; i++)
        {
            var there = i < shown.Count;
            rowTexts[i].SceneObject.SetActive(there);
            // Without a viewer a replay can still be listed and deleted, just not watched.
            watchButtons[i].SceneObject.SetActive(there && replays.Viewer is not null);
            deleteButtons[i].SceneObject.SetActive(there);
            if (there)
            {
                rowTexts[i].Value = Describe(shown[i]);
            }
        }

        // The missing library is tested first, because it also leaves the list empty. With 8 rows
        // and 11 replays the note reads "The newest 8 of 11."
        note.Value = replays.Library is null ? "Replays are kept only when the game has a data folder."
            : shown.Count == 0 ? "No replays yet: every match you play is kept here."
            : shown.Count > rowTexts.Length ? string.Create(CultureInfo.InvariantCulture, $"The newest {rowTexts.Length} of {shown.Count}.")
            : "";
    }

    private void Watch(int row)
    {
        if (row < shown.Count && ReplayWatching.For(Engine).Viewer is { } viewer)
        {
            Engine.Sound.Play("click");
            viewer(shown[row].Path);
        }
    }

    private void Delete(int row)
    {
        if (row < shown.Count && ReplayWatching.For(Engine).Library is { } library)
        {
            Engine.Sound.Play("click");
            library.Delete(shown[row]);
            // Listing again moves later replays up a row, and one that had no row may now get the
            // last.
            Refresh();
        }
    }
}
