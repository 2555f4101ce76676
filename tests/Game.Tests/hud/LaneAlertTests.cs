/*
 * Drives a whole match through HudFixture to check how blows on the gate become a lane message and
 * markers on the HUD. Damage goes in at the end points of the zombie paths, frames run, and the
 * alert's text, colour and markers are read back. The steps build on one another: later blows join
 * lanes still showing from earlier ones, until a pause lets them lapse.
 */
using System.Numerics;
using MintleSniper.Game.Hud;

namespace MintleSniper.Game.Tests.Hud;

public sealed class LaneAlertTests
{
    [Fact]
    public void a_blow_names_its_lane_under_the_alert_and_marks_the_lane_over_its_strikers_until_the_blows_stop()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var gate = hud.Match.Game.gate!;
        var alert = hud.Menu.laneAlert!;
        var camera = hud.Match.Game.mainCamera!;
        // The last way point of a path is where its zombies strike, so a blow's position picks the
        // lane.
        var ends = hud.Match.Game.zombiePathList.Select(path => path.wayPoints[^1]).ToArray();

        // Lane 1 ends on the +x side, which is the screen's left.
        gate.TakeDamage(2f, ends[0] + new Vector3(0.3f, 0f, 0.2f));
        hud.Seconds(0.3);
        Assert.Equal("LEFT LANE", alert.text.Value);
        Assert.True(alert.text.Color.A > 0.9f && hud.Menu.gateAlert!.Color.A > 0.9f);
        Assert.Equal([true, false, false], alert.markers.Select(marker => marker.SceneObject.ActiveSelf));
        // The marker is anchored in viewport coordinates, so its place is worked out from the live
        // camera, raised by markerHeight.
        var over = camera.WorldToViewportPoint(ends[0] + new Vector3(0f, alert.markerHeight, 0f));
        Assert.Equal(new Vector2(over.X, over.Y), alert.markers[0].AnchorMin);

        gate.TakeDamage(2f, ends[2]);
        hud.Seconds(0.3);
        Assert.Equal("LEFT AND RIGHT LANES", alert.text.Value);
        // No frame runs after this blow, so the text and markers must change inside the damage
        // call itself.
        gate.TakeDamage(2f, ends[1]);
        Assert.Equal("EVERY LANE", alert.text.Value);
        Assert.All(alert.markers, marker => Assert.True(marker.SceneObject.ActiveSelf));

        // The blows stop: the markers go with the alert.
        hud.Seconds(2.5);
        Assert.All(alert.markers, marker => Assert.False(marker.SceneObject.ActiveSelf));
        Assert.True(alert.text.Color.A < 0.01f);

        // A lane's marker shows only while its end is in view.
        hud.Match.Game.gate!.TakeDamage(2f, ends[0]);
        hud.Frame();
        Assert.True(alert.markers[0].SceneObject.ActiveSelf);
        hud.Find<Game.Combat.Weapons.Weapon>().Turn(-20f, 35f);
        hud.Frame();
        Assert.False(alert.markers[0].SceneObject.ActiveSelf);
    }
}
