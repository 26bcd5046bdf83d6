/*
 * Checks the globe of the main screen inside a whole running game: its markers, its turning, the
 * unlock of a nation, and the touches on it. xUnit builds a new instance for each case, so the rig
 * starts a game per case and Dispose ends it. The static accessors read that running game, so they
 * hold only while the rig is alive. Tests set the stored progress or the orbit's angles, send
 * touches or clicks, and step frames by hand, 60 to the second. They then compare the markers, the
 * forms, the stored progress and the orbit's rotation.
 */
using System.Numerics;
using Loopvale.Engine.Input;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Particles;
using Loopvale.Engine.UI;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Maps;

public sealed class GlobeTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static EarthSystem Earth => GameRig.Game.EarthSystem!;

    /// <summary>
    /// Single throws when no marker or more than one carries the nation, so each lookup also proves
    /// that the nation has exactly one marker.
    /// </summary>
    private static CountryCompoent Marker(ENUM_Nation nation) => Earth.Countries.Single(c => c.ENUM_Country == nation);

    private static MementoManager Memento => MementoManager.Instance;

    /// <summary>
    /// May be null while the form does not exist. The tests for a closed entrance therefore use
    /// NotEqual(true, ...), which accepts both null and an inactive form.
    /// </summary>
    private static CountryEntranceForm? Entrance => GameEntry.UI!.GetUIForm<CountryEntranceForm>(UIFormId.CountryEntrance);

    [Fact]
    public void AFirstRun_OpensJapanWithItsFirstCityAndStage_AndShowsTheGlobeWithUsaLocked()
    {
        // Nations and Citys are lists of open ids. Stages maps a stage id to its stars, so [1] = 0
        // is an open stage without stars; CityInCountry maps a nation id to a city id.
        Assert.Equal([1], Memento.Property<PropertIntList>(MemoPropertyType.Nations).Value);
        Assert.Equal([1], Memento.Property<PropertIntList>(MemoPropertyType.Citys).Value);
        Assert.Equal(new Dictionary<int, int> { [1] = 0 }, Memento.Property<PropertDictionary>(MemoPropertyType.Stages).Value);
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, Memento.Property<PropertDictionary>(MemoPropertyType.CityInCountry).Value);

        Assert.True(Earth.Earth!.ActiveInHierarchy);
        // Model and mark are opposites: an open nation shows its model, a locked one its mark.
        Assert.True(Marker(ENUM_Nation.Japan).Model!.ActiveSelf);
        Assert.False(Marker(ENUM_Nation.Japan).Mark!.ActiveSelf);
        Assert.False(Marker(ENUM_Nation.USA).Model!.ActiveSelf);
        Assert.True(Marker(ENUM_Nation.USA).Mark!.ActiveSelf);
        // The store's nation faces the camera: its marker stands on top of the globe, seen upright.
        Assert.True(ScreenOf(Marker(ENUM_Nation.Japan)).Y > ScreenOf(Earth.Earth).Y);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void LeavingTheMainScreen_HidesTheGlobe_AndComingBackTurnsItToTheStoredNation()
    {
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step();
        Assert.False(Earth.Earth!.ActiveInHierarchy);

        // The nation changes while the globe is hidden, so the turn checked below can only come
        // from entering the main state again.
        Memento.Property<PropertInt>(MemoPropertyType.Nation).SetValue(2);
        GameRig.Procedure.ChangeState(ProcedureState.Main);

        Assert.True(Earth.Earth.ActiveInHierarchy);
        AssertSameTurn(new Vector3(-4.7f, -96.5f, -35.7f), Earth.EarthOrbit!.LocalEulerAngles);
    }

    [Theory]
    // current, target, start: the three turns of the rule, and a target of exactly 0 taking the shorter way.
    [InlineData(300f, 140f, 300f)]
    [InlineData(10f, 350f, 370f)]
    [InlineData(350f, 10f, 710f)]
    [InlineData(300f, -100f, -60f)]
    [InlineData(300f, 0f, -60f)]
    [InlineData(100f, 0f, 100f)]
    public void GetRotateAngle_StartsFromTheCurrentAngle_OrAWholeTurnTowardsTheTarget(float current, float target, float start)
    {
        // The turn runs from the returned start to the target. From 10 to 350 the start becomes
        // 370, which leaves 20 degrees down instead of 340 up; from 300 to 0 it becomes -60, which
        // leaves 60 degrees up.
        Earth.EarthOrbit!.LocalEulerAngles = new Vector3(0f, current, 0f);

        var from = Earth.GetRotateAngle(new Vector3(0f, target, 0f));

        Assert.Equal(start, from.Y, 3);
        Assert.Equal(0f, from.X, 3);
    }

    [Fact]
    public void ConfirmingTheUnlock_OpensUsa_SpinsFiveSeconds_ThenSmokeTheModelAndItsEntrance()
    {
        // The unlock leaves the counter at 0, as checked below, so these 100 stars are spent in
        // full.
        MenuFlowStars(100);
        var form = Assert.IsType<UnlockCountryForm>(GameEntry.UI!.OpenUIForm(UIFormId.UnlockCountry));
        GameRig.Step();
        // The entrance is closed first; otherwise the later check that it is open could pass
        // without the unlock having opened it.
        GameEntry.UI.CloseUIForm(UIFormId.CountryEntrance);
        GameRig.Step();

        Assert.True(UIInput.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath)));
        GameRig.Step();

        // The progress is stored and the stars are spent within one frame of the click, long
        // before the spin ends. Only the visible part waits for the globe.
        Assert.Equal([1, 2], Memento.Property<PropertIntList>(MemoPropertyType.Nations).Value);
        Assert.Contains(5, Memento.Property<PropertIntList>(MemoPropertyType.Citys).Value);
        Assert.True(Memento.Property<PropertDictionary>(MemoPropertyType.Stages).ContainsKey(21));
        Assert.Equal(5, Memento.Property<PropertDictionary>(MemoPropertyType.CityInCountry).Value[2]);
        Assert.Equal(0, GameRig.Game.NumericalSystem!.GetNumerical(Loopvale.Game.Currencies.Numerical.Star).Value);

        // Half-way the globe is still spinning and nothing is revealed.
        GameRig.Step(150);
        Assert.True(Earth.IsTurning);
        Assert.False(Marker(ENUM_Nation.USA).Model!.ActiveSelf);
        Assert.NotEqual(true, Entrance?.UIFormActiveSelf);

        // With the frame after the click this makes 1 + 150 + 155 = 306 frames, just over the 300
        // of a five-second spin.
        GameRig.Step(155);
        Assert.False(Earth.IsTurning);
        var usa = Marker(ENUM_Nation.USA);
        Assert.True(usa.IsUnlock);
        Assert.True(usa.Model!.ActiveSelf);
        Assert.False(usa.Mark!.ActiveSelf);
        Assert.True(Entrance!.UIFormActiveSelf);
        Assert.Equal(2, Entrance.CountryId);
        AssertSameTurn(usa.AngleOfView, Earth.EarthOrbit!.LocalEulerAngles);
        // Only playing systems count, since a scene may hold idle ones; one of them must stand on
        // the marker itself.
        var smoke = SceneObjectsWithParticles().Where(p => p.IsPlaying).ToList();
        Assert.Contains(smoke, p => Vector3.Distance(p.Transform.Position, usa.Transform.Position) < 0.01f);

        // Every nation is open: the hall no longer offers the unlock.
        Assert.False(GameEntry.UI.GetUIForm<HallForm>(UIFormId.HALL)!.MapObj!.ActiveSelf);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void TappingALockedMarker_PlaysTheClickOnly()
    {
        GameEntry.UI!.CloseUIForm(UIFormId.CountryEntrance);
        // Turns the globe to nation 2 first, so that its mark faces the camera and the tap can hit
        // it.
        Earth.SetOrbitAngle(2);
        GameRig.Step();
        var before = Earth.EarthOrbit!.LocalRotation;

        Tap(ScreenOf(Marker(ENUM_Nation.USA).Mark!));

        // The click sound shows that the tap was taken. Without it, a tap that missed would pass
        // all the checks below.
        Assert.True(SoundManager.Manage.ClipIsPlayIng((int)SoundClip.Button));
        Assert.NotEqual(true, Entrance?.UIFormActiveSelf);
        Assert.False(Earth.IsTurning);
        Assert.Equal(before, Earth.EarthOrbit.LocalRotation);
        Assert.Equal([1], Memento.Property<PropertIntList>(MemoPropertyType.Nations).Value);
    }

    [Fact]
    public void TappingAnOpenMarker_OpensItsEntrance_AndTurnsTheGlobeToItInTwoSeconds()
    {
        GameEntry.UI!.CloseUIForm(UIFormId.CountryEntrance);
        var japan = Marker(ENUM_Nation.Japan);
        // Starts 25 degrees away from Japan's view: far enough that a turn is needed, near enough
        // that the marker can still be tapped.
        Earth.EarthOrbit!.LocalEulerAngles = japan.AngleOfView + new Vector3(0f, 25f, 0f);
        GameRig.Step();

        Tap(ScreenOf(japan.Model!));

        Assert.True(Entrance!.UIFormActiveSelf);
        Assert.Equal(1, Entrance.CountryId);
        Assert.True(Earth.IsTurning);
        // A two-second turn takes 120 frames; the few extra let it finish.
        GameRig.Step(125);
        Assert.False(Earth.IsTurning);
        AssertSameTurn(japan.AngleOfView, Earth.EarthOrbit.LocalEulerAngles);
    }

    [Fact]
    public void AHorizontalDrag_TurnsAboutTheVerticalOnly_AndAReleaseKeepsTurningWithInertia()
    {
        GameEntry.UI!.CloseUIForm(UIFormId.CountryEntrance);
        GameRig.Step();
        var orbit = Earth.EarthOrbit!;
        // The globe's own up axis in world space. It leans, so a turn about the world's vertical
        // changes its X but not its Y.
        var pole = orbit.TransformDirection(Vector3.UnitY);
        var touch = orbit.SceneObject.GetComponent<EarthTouchControl>()!;
        var at = ScreenOf(Earth.Earth!);

        TouchInput.Press(0, at);
        GameRig.Step();
        // Ten moves of 30 pixels, one per frame, so the control sees a steady drag of 300 pixels
        // and has a speed left at the release.
        for (var i = 1; i <= 10; i++)
        {
            TouchInput.Move(0, at + new Vector2(i * 30f, 0f));
            GameRig.Step();
        }
        TouchInput.Release(0, at + new Vector2(300f, 0f));
        GameRig.Step();

        // Turning about the world's vertical keeps the pole's height.
        var turned = orbit.TransformDirection(Vector3.UnitY);
        Assert.Equal(pole.Y, turned.Y, 3);
        Assert.NotEqual(pole.X, turned.X, 2);
        var speed = touch.PanVelocity;
        Assert.True(speed.X > 0f && speed.Y == 0f, $"inertia {speed}");
        GameRig.Step();
        // Each frame without a touch keeps 0.925 of the speed. After 400 frames that leaves about
        // 3e-14 of it, which is why the globe counts as stopped below.
        Assert.Equal(speed.X * 0.925f, touch.PanVelocity.X, 3);
        var settled = orbit.LocalRotation;
        GameRig.Step(400);
        Assert.NotEqual(settled, orbit.LocalRotation);
        Assert.True(touch.PanVelocity.Length() < 1e-3f);
    }

    private static void MenuFlowStars(int stars)
    {
        var counter = GameRig.Game.NumericalSystem!.GetNumerical(Loopvale.Game.Currencies.Numerical.Star);
        // ChangeValue takes a difference, so the counter ends at exactly the wanted number
        // whatever it held before.
        counter.ChangeValue(stars - counter.Value);
    }

    private static IEnumerable<ParticleSystem> SceneObjectsWithParticles() =>
        Loopvale.Engine.Core.SceneObject.FindObjectsOfType<ParticleSystem>();

    private static Vector2 ScreenOf(Loopvale.Engine.Core.SceneObject obj) => GameRig.Screen(obj.Transform.Position);

    /// <summary>
    /// Aims 0.4 above the marker's origin in its own space, so the point follows the marker as the
    /// globe turns it.
    /// </summary>
    private static Vector2 ScreenOf(CountryCompoent marker) => GameRig.Screen(marker.Transform.TransformPoint(new Vector3(0f, 0.4f, 0f)));

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the finger go down before
    /// it sees it lift.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        TouchInput.Press(0, at);
        GameRig.Step();
        TouchInput.Release(0, at);
        GameRig.Step();
    }

    // Two sets of angles name the same turn of the globe.
    private static void AssertSameTurn(Vector3 expected, Vector3 actual)
    {
        // Angles that differ as numbers can give the same rotation, so both become quaternions. A
        // quaternion and its negative are the same turn, hence the absolute value; 0.9999 allows a
        // difference of about 1.6 degrees.
        var a = Mathx.FromEuler(expected);
        var b = Mathx.FromEuler(actual);
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"expected {expected}, was {actual}");
    }
}
