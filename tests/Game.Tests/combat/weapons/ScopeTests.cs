/*
 * Checks scoping in and out, and the dial whose angle sets the zoom. The HUD's scope button is a
 * toggle: scoping in shows the picture after a delay, scoping out acts at once, and both reset the
 * dial, which announces its angle through a static event. The tests record those announcements in
 * a list and compare them with the camera's field of view and the weapon's state. Most start from
 * ScopeIn, which leaves the picture up.
 */
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Match;

namespace MintleSniper.Game.Tests.Combat.Weapons;

public sealed class ScopeTests : IDisposable
{
    private readonly RigFixture rig = new();
    /// <summary>
    /// Angles in the order they were announced; the last entry is the dial's latest value.
    /// </summary>
    private readonly List<float> announced = [];

    public ScopeTests()
    {
        // Subscribing after the start keeps announcements made while the match starts out of the
        // list.
        rig.Match.StartMatch();
        ScopeUI.OnScopeUIChanged += announced.Add;
    }

    private Weapon Weapon => rig.Weapon;

    public void Dispose()
    {
        // The event is static and would keep calling into this list after the test. Delegates with
        // the same target and method are equal, so naming announced.Add again removes the handler
        // added in the constructor.
        ScopeUI.OnScopeUIChanged -= announced.Add;
        rig.Dispose();
    }

    [Fact]
    public void TheScopeViewComesInATenthOfASecondAfterTheCommandAtTheWidestZoom()
    {
        rig.Hud.OnScopeButton();

        Assert.True(Weapon.isScoped);
        Assert.True(Weapon.animator.GetBool(Weapon.ScopedParameter));
        AssertUnscopedView();

        // The two waits lie on either side of the 0.1 second delay: 0.08 is too early, 0.08 + 0.04
        // = 0.12 is past it.
        rig.Host.RunSeconds(0.08);
        AssertUnscopedView();

        rig.Host.RunSeconds(0.04);
        Assert.True(Weapon.scopeOverlay.ActiveSelf);
        Assert.False(Weapon.weaponModel[0].ActiveSelf);

        // The dial is part of the picture: showing it resets the dial, which widens the view to its limit.
        Assert.Equal(RigFixture.Values.scopeAngle, rig.Dial.Angle);
        Assert.Equal(RigFixture.Rifle.MaxScopeRange, rig.Camera.FieldOfView, 1e-3f);
    }

    [Fact]
    public void ScopingOutIsAtOnceAndLeavesTheViewWide()
    {
        ScopeIn();
        // An angle away from the limit, so that the last announcement below can only be the limit
        // if scoping out reset the dial.
        rig.Dial.Angle = -20f;

        rig.Hud.OnScopeButton();

        Assert.False(Weapon.isScoped);
        Assert.False(Weapon.animator.GetBool(Weapon.ScopedParameter));
        AssertUnscopedView();
        Assert.Equal(RigFixture.Values.scopeAngle, announced[^1]);
    }

    [Fact]
    public void ScopingOutWhileTheScopeIsStillComingInCancelsIt()
    {
        rig.Hud.OnScopeButton();
        rig.Host.RunSeconds(0.05);
        rig.Hud.OnScopeButton();

        // Far beyond the 0.1 second delay, so a scope-in that was still pending would have shown
        // its picture by now.
        rig.Host.RunSeconds(0.3);

        Assert.False(Weapon.isScoped);
        AssertUnscopedView();
    }

    // The dial's +45 is the widest view (MaxScopeRange 35), -45 the strongest zoom (MinScopeRange 8).
    [Theory]
    [InlineData(45f, 45f, 35f)]
    [InlineData(0f, 0f, 21.5f)]
    [InlineData(-45f, -45f, 8f)]
    [InlineData(22.5f, 22.5f, 28.25f)]
    [InlineData(-90f, -45f, 8f)]
    [InlineData(120f, 45f, 35f)]
    public void TheDialAngleIsClampedAnnouncedAndMappedToTheFieldOfView(float set, float stored, float fieldOfView)
    {
        // The field of view follows the dial only while the scope picture is up. For 22.5 the
        // scope value is (22.5 - 45) / -90 = 0.25, and the view is 35 - 0.25 * (35 - 8) = 28.25.
        // An angle of -90 is first clamped to -45, which gives a value of 1 and a view of 8.
        ScopeIn();

        rig.Dial.Angle = set;

        Assert.Equal(stored, rig.Dial.Angle);
        Assert.Equal(stored, announced[^1]);
        Assert.Equal((stored - 45f) / -90f, Weapon.scopeValue, 1e-5f);
        Assert.Equal(fieldOfView, rig.Camera.FieldOfView, 1e-3f);

        // The lens graphic shows the angle as a turn about the view axis.
        Assert.Equal(stored, Platform.Scenes.EulerAngles.FromQuaternion(rig.Dial.scopeLens.Transform.Rotation).Z, 1e-2f);
    }

    [Fact]
    public void WithTheScopeOutTheDialStillMapsButLeavesTheFieldOfViewAlone()
    {
        rig.Dial.Angle = -45f;

        // The range is worked out from the angle even now, but the camera keeps its default.
        Assert.Equal(RigFixture.Rifle.MinScopeRange, Weapon.scopeRange, 1e-3f);
        Assert.Equal(Weapon.DefaultFieldOfView, rig.Camera.FieldOfView);
    }

    [Fact]
    public void DraggingTheDialTurnsItByTheDragTimesFrameTimeTimesAngularSpeed()
    {
        ScopeIn();
        var dial = rig.Dial;
        dial.OnPointerDown(default);

        dial.OnDrag(new Platform.UI.PointerEvent(default, new System.Numerics.Vector2(0f, -30f)));

        // The dial starts at its upper limit, so the drag has to be downward to show. 30 pixels
        // times 1 / 60 is 0.5, so the dial turns by half of angularSpeed; the result must stay
        // above -45 or the clamp would hide the product.
        var expected = RigFixture.Values.scopeAngle - 30f * (1f / 60f) * RigFixture.Values.angularSpeed;
        Assert.Equal(expected, dial.Angle, 1e-3f);

        // A pointer that has left the dial no longer turns it.
        dial.OnPointerExit(default);
        dial.OnDrag(new Platform.UI.PointerEvent(default, new System.Numerics.Vector2(0f, -30f)));
        Assert.Equal(expected, dial.Angle, 1e-3f);
    }

    [Fact]
    public void TheDialResetsToItsLimitAndAnnouncesItWhenShownAndWhenHidden()
    {
        ScopeIn();
        rig.Dial.Angle = -30f;
        // Forgets the reset from ScopeIn and the -30 just set, leaving one entry to expect for
        // hiding and one for showing.
        announced.Clear();

        rig.Hud.OnScopeButton();
        Assert.Equal([RigFixture.Values.scopeAngle], announced);

        rig.Hud.OnScopeButton();
        rig.Host.RunSeconds(0.15);
        Assert.Equal([RigFixture.Values.scopeAngle, RigFixture.Values.scopeAngle], announced);
    }

    [Fact]
    public void GameOverWidensTheViewAndHidesThePictureButKeepsTheScopeState()
    {
        ScopeIn();

        // AssertUnscopedView does not fit here: picture and zoom are gone, but the rifle model
        // stays hidden because the weapon still counts as scoped.
        GameManager.GameOver();

        Assert.Equal(Weapon.DefaultFieldOfView, rig.Camera.FieldOfView);
        Assert.False(Weapon.scopeOverlay.ActiveSelf);
        Assert.True(Weapon.isScoped);
        Assert.False(Weapon.weaponModel[0].ActiveSelf);
    }

    /// <summary>
    /// Presses the toggle once, so it must be called with the scope out; otherwise it would scope
    /// out and the check at the end would fail.
    /// </summary>
    private void ScopeIn()
    {
        rig.Hud.OnScopeButton();
        rig.Host.RunSeconds(0.15);
        Assert.True(Weapon.scopeOverlay.ActiveSelf);
    }

    /// <summary>
    /// Looks at the picture, the rifle and the zoom but not at isScoped, because the view is still
    /// unscoped for a moment after the command has set that flag.
    /// </summary>
    private void AssertUnscopedView()
    {
        Assert.False(Weapon.scopeOverlay.ActiveSelf);
        Assert.True(Weapon.weaponModel[0].ActiveSelf);
        Assert.Equal(Weapon.DefaultFieldOfView, rig.Camera.FieldOfView);
    }
}
