/*
 * Checks the camera rig: its modes and switch effect, how it follows a mech, walls, shakes and
 * snow. Most tests take a rig from MechWorld, give it a mech with SetTarget and let frames pass
 * before they compare, because the rig eases towards its place rather than jumping there. Expected
 * positions are worked out from the rig's own settings, so a change of those values does not break
 * them. The snow test builds the rig inside a registered scene instead, as the choice depends on
 * the level's name.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Physics;
using static Steelbay.Game.CameraManager;

namespace Steelbay.Game.Tests;

public class CameraManagerTests
{
    /// <summary>
    /// Counts the voices that exist right now, so a caller must compare two readings with no frame
    /// in between.
    /// </summary>
    static int SwitchSounds(MechWorld w, CameraManager rig) => w.Runtime.Audio.Voices.Count(v => v.Clip == rig.cameraSwitchAudioClip);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ToggleCyclesTheModesAndEverySwitchSoundsWithOrWithoutItsAnimation(bool effect)
    {
        using var w = new MechWorld();
        var rig = w.Rig();
        // The value is thrown away; the read only makes sure that the audio instance exists before
        // the first switch has to sound.
        _ = GameEngineAudio.Instance;
        rig.cameraSwitchEffectEnabled = effect;
        var animator = rig.mainCamera!.GetComponent<Animator>()!;
        w.Frame();
        Assert.Equal(CameraMode.Mech, rig.cameraMode);
        var seen = new List<CameraMode>();
        for (int i = 0; i < 3; i++)
        {
            int before = SwitchSounds(w, rig);
            rig.ToggleCamera();
            seen.Add(rig.cameraMode);
            Assert.Equal(before + 1, SwitchSounds(w, rig));
            // With the effect off the animator stays in its still state although the sound plays,
            // so the two are independent.
            Assert.Equal(effect ? CameraSwitchState : "Still", animator.CurrentState!.Name);
            Assert.Equal(rig.cameraMode == CameraMode.First, rig.hudCameraViewFirst!.ActiveSelf);
            w.Frame(30);
        }
        Assert.Equal(new[] { CameraMode.First, CameraMode.Orbit, CameraMode.Mech }, seen);
        // A switch that is not animated plays nothing.
        int quiet = SwitchSounds(w, rig);
        // The second argument asks for a switch without animation, which must be silent even where
        // the effect is enabled.
        rig.SetCameraMode(CameraMode.Orbit, false);
        Assert.Equal(quiet, SwitchSounds(w, rig));
    }

    [Theory]
    [InlineData(2, 2, true, true)]
    [InlineData(1, 2, true, false)]
    [InlineData(0, 2, false, true)]
    [InlineData(0, 0, true, true)]
    public void TheSwitchAnimationNeedsTheTitleDatasMinimumQuality(int quality, int minimum, bool titleData, bool enabled)
    {
        using var w = new MechWorld();
        var rig = w.Rig();
        w.Runtime.Quality.SetLevel(quality);
        GameEngineBuildConfiguration.titleDataGameConfigurationSource = () => titleData
            ? new PlayerAccountTitleDataGameConfiguration { CameraSwitchEffect_Android_MinimumQuality = minimum }
            : null;
        // Quality 2 against a minimum of 2 passes and 1 against 2 does not. Without title data
        // there is no minimum, so even quality 0 keeps the effect.
        rig.CheckCameraSwitchEnabled();
        Assert.Equal(enabled, rig.cameraSwitchEffectEnabled);
    }

    [Fact]
    public void EachModeFollowsItsAttachPointWithItsOwnDistanceAngleAndFieldOfView()
    {
        using var w = new MechWorld();
        var rig = w.Rig(defaultPlace: new Vector3(5, 30, -40));
        // With nothing to follow the rig is at the default place, and turns about it.
        w.Frame();
        Assert.Equal(new Vector3(5, 30, -40), rig.GetCameraPosition());
        var d = rig.cameraSettingsMech.distance;
        Assert.True(Vector3.Distance(new Vector3(5, 30, -40) + rig.Transform.Forward * d.Z + Vector3.UnitY * d.Y, rig.Transform.Position) < 1e-3f);
        rig.Rotate(90f);
        // The forward vector is flattened but not made unit length again. Pitched down by 12
        // degrees it is cos 12 = 0.978 long, so 0.97 leaves little room for an error in the
        // heading.
        Assert.True(Vector3.Dot(rig.Transform.Forward with { Y = 0 }, Vector3.UnitX) > 0.97f);

        var mech = w.Spawn("mech_warden", w.Pilot("Me", local: true), new Vector3(10, 0, 0));
        w.Frame(5);
        rig.SetTarget(mech);
        // The rig takes the upper body's heading, pitched down by the mode's angle.
        Assert.True(CombatMath.AngleDegrees(mech.transformUpper!.Rotation * Rotation.FromEuler(12, 0, 0), rig.Transform.Rotation) < 0.5f);
        Assert.Equal(mech.Transform.Position, rig.GetCameraPosition());
        // Lets the easing settle before the position is compared, with a looser tolerance than for
        // the two modes further down, which must be exact after one frame.
        w.Frame(30);
        // Reads the rig's heading at the time of the call, so it must be called after the frame
        // that moved the rig.
        Vector3 Expected(Vector3 from, CameraManagerCameraSettings s) => from + rig.Transform.Forward * s.distance.Z + Vector3.UnitY * s.distance.Y;
        Assert.True(Vector3.Distance(Expected(mech.Transform.Position, rig.cameraSettingsMech), rig.Transform.Position) < 0.05f);

        // The start point is a function, so that it is read after the frame and not when the list
        // is built. First person starts from the view point, Orbit from the mech itself.
        foreach (var (mode, settings, from) in new[]
                 {
                     (CameraMode.Orbit, rig.cameraSettingsOrbit, (Func<Vector3>)(() => mech.Transform.Position)),
                     (CameraMode.First, rig.cameraSettingsFirst, () => mech.transformViewPoint!.Position),
                 })
        {
            rig.SetCameraMode(mode, true);
            w.Frame();
            Assert.True(Vector3.Distance(Expected(from(), settings), rig.Transform.Position) < 1e-3f, mode.ToString());
            Assert.Equal(settings.fov, rig.mainCamera!.FieldOfView);
        }

        // Turning goes about the mech and keeps the distance.
        rig.SetCameraMode(CameraMode.Orbit, false);
        w.Frame();
        float distance = Vector3.Distance(rig.Transform.Position, mech.Transform.Position);
        // No frame runs between the two measurements, so Rotate itself has to move the rig around
        // the mech.
        rig.Rotate(-45f);
        Assert.Equal(distance, Vector3.Distance(rig.Transform.Position, mech.Transform.Position), 3);
    }

    [Fact]
    public void BehindTheMechAWallPullsTheCameraInAndTheCameraEasesBackOutWhenItGoes()
    {
        using var w = new MechWorld();
        var rig = w.Rig();
        var mech = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero);
        w.Frame(5);
        rig.SetTarget(mech);
        w.Frame(30);
        float outZ = rig.Transform.Position.Z;
        // The mech looks along positive Z, so the camera stands behind it on the negative side,
        // well beyond the wall placed below.
        Assert.True(outZ < -9f);

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 5, -5);
        // One unit thick around z = -5, the wall has its face towards the mech at z = -4.5, the
        // place the camera is pulled to.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);
        var before = rig.Transform.Position;
        w.Frame();
        // Each frame closes frame time x 30 of the way to the wall's face.
        var face = -4.5f;
        Assert.Equal(before.Z + (face - before.Z) * MechWorld.Step * 30f, rig.Transform.Position.Z, 2);
        w.Frame(20);
        Assert.Equal(face, rig.Transform.Position.Z, 2);

        EngineObject.Destroy(wall);
        w.Frame(30);
        Assert.Equal(outZ, rig.Transform.Position.Z, 2);
    }

    [Fact]
    public void ShakesAddUpToTheirCapsAndDieAway()
    {
        using var w = new MechWorld();
        var rig = w.Rig();
        var shake = rig.mainCameraShake!;
        rig.ShakeCamera(false);
        rig.ShakeCamera(false);
        // Two small shakes add 0.2 each to amount and duration. The sums are floats, hence the
        // comparison with a tolerance.
        Assert.Equal((0.4f, 0.4f), (shake.shakeAmount, shake.shakeDuration), new ToleranceComparer());
        rig.ShakeCamera(true);
        // The big shake would go past the limit, so both values sit exactly on the cap of 0.5 and
        // need no tolerance.
        Assert.Equal((0.5f, 0.5f), (shake.shakeAmount, shake.shakeDuration));
        Assert.True(shake.isRunning);
        w.Frame(2);
        Assert.NotEqual(Quaternion.Identity, rig.mainCamera!.Transform.LocalRotation);
        Assert.True(shake.shakeAmount < 0.5f);
        // A new target puts the camera straight for the moment; the shake goes on from there.
        rig.SetTarget(null);
        Assert.Equal(Quaternion.Identity, rig.mainCamera.Transform.LocalRotation);
        Assert.True(shake.isRunning);
        w.Seconds(6f);
        Assert.False(shake.isRunning);
        // Exact zeros and an exact identity: the end of a shake resets the camera instead of
        // leaving a small tilt behind.
        Assert.Equal((0f, 0f, Quaternion.Identity), (shake.shakeAmount, shake.shakeDuration, rig.mainCamera.Transform.LocalRotation));

        // A big hit alone is capped at the most a shake may be.
        rig.ShakeCamera(true);
        // From rest, a big shake reaches the cap on amount but lasts only 0.2; the 0.5 seen above
        // came from adding up.
        Assert.Equal((0.5f, 0.2f), (shake.startAmount, shake.startDuration));
    }

    [Theory]
    [InlineData("Mountain", true)]
    [InlineData("Canyon", false)]
    public void ItSnowsOnlyInTheMountainLevel(string level, bool snow)
    {
        using var game = new TestGame();
        game.Runtime.Scenes.Register(level, _ =>
        {
            new GameObject(DefaultCameraPositionName);
            var rig = new GameObject("CameraManager").AddComponent<CameraManager>();
            var weather = new GameObject("Snow", rig.Transform);
            // Starts in the opposite state to the expected one, so the test passes only if the rig
            // really switches the object.
            weather.SetActive(!snow);
            // Assigned after the component was added, so the rig can choose the weather only later
            // in the scene's load.
            rig.particleSystemSnow = weather.AddComponent<ParticleSystem>();
            // Warmed up as the levels do, which leaves a system paused.
            rig.particleSystemSnow.Simulate(1f);
        });
        game.Runtime.Scenes.Load(level);
        var weather = game.Runtime.FindComponent<CameraManager>()!.particleSystemSnow!;
        Assert.Equal((snow, snow), (weather.GameObject.ActiveSelf, weather.IsPlaying));
    }

    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        /// <summary>
        /// Values that count as equal within the tolerance must share a hash code, and one constant
        /// is the simple way to ensure it.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
