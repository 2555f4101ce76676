using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// Which lane the gate is struck from: the line under the gate's alert names the lanes struck
/// within the last <see cref="holdSeconds"/>, and while the end of a struck lane is in view a
/// marker stands over the zombies there. A lane is the path whose end is nearest the blow.
/// </summary>
public sealed class LaneAlert : Component
{
    /// <summary>The line under the alert, and its shadow; the HUD fades them with the alert.</summary>
    public Text text = null!;

    public Text shadow = null!;

    /// <summary>One marker per lane, in lane order, pinned at its foot.</summary>
    public UIElement[] markers = [];

    /// <summary>How high over the end of its lane a marker stands, metres: over a striker's head.</summary>
    public float markerHeight = 2.6f;

    public float holdSeconds = 1.3f;

    private readonly Dictionary<int, string> lines = [];
    private Vector3[] laneEnds = [];
    private double[] struckUntil = [];
    private Camera? view;

    /// <summary>A blow from <paramref name="from"/>: its lane is named and marked.</summary>
    public void Strike(Vector3 from)
    {
        Prepare();
        if (laneEnds.Length == 0)
        {
            return;
        }

        var nearest = 0;
        for (var lane = 1; lane < laneEnds.Length; lane++)
        {
            if (Vector3.DistanceSquared(laneEnds[lane], from) < Vector3.DistanceSquared(laneEnds[nearest], from))
            {
                nearest = lane;
            }
        }

        var now = Engine.Time.Time;
        struckUntil[nearest] = now + holdSeconds;
        var struck = 0;
        for (var lane = 0; lane < struckUntil.Length; lane++)
        {
            struck |= struckUntil[lane] > now ? 1 << lane : 0;
        }

        if (!lines.TryGetValue(struck, out var line))
        {
            line = Line(struck);
            lines[struck] = line;
        }

        text.Value = line;
        shadow.Value = line;
        PlaceMarkers();
    }

    protected override void Update()
    {
        if (struckUntil.Length > 0)
        {
            PlaceMarkers();
        }
    }

    // The lanes of a set of bits, by side: "LEFT LANE", "LEFT AND RIGHT LANES", "EVERY LANE".
    private string Line(int struck)
    {
        var names = Enumerable.Range(0, laneEnds.Length).Where(lane => (struck & (1 << lane)) != 0).Select(lane => SideOf(laneEnds[lane])).Distinct().ToList();
        return names.Count == 1 ? names[0] + " LANE"
            : names.Count == laneEnds.Select(SideOf).Distinct().Count() ? "EVERY LANE"
            : string.Join(", ", names.Take(names.Count - 1)) + " AND " + names[^1] + " LANES";
    }

    // The view looks along +z from behind the gate, so screen-left is +x.
    private static string SideOf(Vector3 end) => end.X > 1f ? "LEFT" : end.X < -1f ? "RIGHT" : "MIDDLE";

    private void Prepare()
    {
        if (struckUntil.Length > 0 || GameManager._instance is not { IsDestroyed: false } game)
        {
            return;
        }

        laneEnds = [.. game.zombiePathList.Select(path => path.wayPoints[^1])];
        struckUntil = new double[laneEnds.Length];
        view = game.mainCamera ?? Engine.MainCamera;
    }

    private void PlaceMarkers()
    {
        var now = Engine.Time.Time;
        for (var lane = 0; lane < markers.Length; lane++)
        {
            var marker = markers[lane];
            var shown = false;
            if (lane < laneEnds.Length && struckUntil[lane] > now && view is not null)
            {
                var at = view.WorldToViewportPoint(laneEnds[lane] + new Vector3(0f, markerHeight, 0f));
                shown = at.Z > 0f && at.X is > 0f and < 1f && at.Y is > 0f and < 1f;
                if (shown)
                {
                    marker.AnchorMin = new Vector2(at.X, at.Y);
                    marker.AnchorMax = marker.AnchorMin;
                }
            }

            if (marker.SceneObject.ActiveSelf != shown)
            {
                marker.SceneObject.SetActive(shown);
            }
        }
    }
}
