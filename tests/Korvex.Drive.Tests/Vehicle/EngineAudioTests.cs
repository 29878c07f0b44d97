/*
 * Checks the engine sound of a car pinned in place, with a main camera at a chosen distance. Setup
 * builds the car and the camera, and each test must dispose the fixture it gets back. The sound
 * starts and stops in the frame update according to that distance, so tests change the
 * revolutions, settings or camera first and then run frames. The assertions read the sound sources
 * that the audio component adds to the car's own node.
 */
using System.Numerics;
using Korvex.Drive.Vehicle;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Vehicle;

public class EngineAudioTests
{
    /// <summary>The car held still at the origin with a main camera <paramref name="cameraDistance"/> ahead.</summary>
    private static (CarFixture Fixture, CarAudio_Online Audio, SceneNode Camera) Setup(float cameraDistance = 10f)
    {
        var f = new CarFixture();
        // Without gravity or drift the car stays at this pose, and as the camera has the same
        // height, cameraDistance is the exact distance between them.
        f.Body.IsKinematic = true;
        f.Car.SetPose(new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var camera = f.Engine.Create("SceneCamera", new Vector3(0f, 0.5f, cameraDistance));
        camera.Tag = "MainCamera";
        camera.Attach(new CameraView());
        return (f, f.Car.Get<CarAudio_Online>()!, camera);
    }

    /// <summary>
    /// Pitch is 1 + 5 × revs, so 0.2 gives 2. High channels fade in between revs 0.2 and 0.8, and
    /// both revs and throttle fades follow 1 - (1 - x)². At revs 0.5 and accel 0.5 each fade is
    /// 0.75, hence 0.75 × 0.75 on every channel.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Fades => new()
    {
        // revs, accel, pitch, low accel, low decel, high accel, high decel
        { 0f, 0.5f, 1f, 0.75f, 0.75f, 0f, 0f },
        { 0.2f, 1f, 2f, 1f, 0f, 0f, 0f },
        { 0.8f, 0.5f, 5f, 0f, 0f, 0.75f, 0.75f },
        { 1f, 0f, 6f, 0f, 0f, 0f, 1f },
        { 0.5f, 0.5f, 3.5f, 0.75f * 0.75f, 0.75f * 0.75f, 0.75f * 0.75f, 0.75f * 0.75f },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Four_channel_pitch_and_volumes_follow_revs_and_throttle(float revs, float accel, float pitch, float lowAcc, float lowDec, float highAcc, float highDec)
    {
        var (f, audio, _) = Setup();
        using (f)
        {
            f.Frames(1);
            Assert.True(audio.m_StartedSound);
            f.Controller.Revs = revs;
            f.Controller.AccelInput = accel;
            // A frame of zero seconds updates the sound without a physics step, which would
            // overwrite the revolutions and the throttle set by hand.
            f.Engine.RunFrame(0f);

            Assert.Equal(pitch, audio.m_LowAccel!.Pitch, 4);
            Assert.Equal(pitch * 0.25f, audio.m_HighAccel!.Pitch, 4);
            Assert.Equal(lowAcc, audio.m_LowAccel.Volume, 4);
            Assert.Equal(lowDec, audio.m_LowDecel!.Volume, 4);
            Assert.Equal(highAcc, audio.m_HighAccel.Volume, 4);
            Assert.Equal(highDec, audio.m_HighDecel!.Volume, 4);
            Assert.All(new[] { audio.m_LowAccel, audio.m_LowDecel, audio.m_HighAccel, audio.m_HighDecel }, s =>
            {
                Assert.True(s.Loop && s.IsPlaying);
                Assert.Equal(1f, s.SpatialBlend);
                Assert.Equal(1f, s.DopplerLevel);
                Assert.Equal(500f, s.MaxDistance);
            });
        }
    }

    [Fact]
    public void Simple_style_plays_one_clip_and_a_low_pitch_max_caps_the_base_pitch()
    {
        var (f, audio, _) = Setup();
        using (f)
        {
            audio.engineSoundStyle = CarAudio_Online.EngineAudioOptions.Simple;
            // The minimum lies above the maximum on purpose: the base pitch is cut to 6, and the
            // high channel plays at a quarter of it, 1.5.
            audio.lowPitchMin = 8f;
            audio.lowPitchMax = 6f;
            audio.useDoppler = false;
            f.Frames(1);
            Assert.Single(f.Car.GetAll<SoundSource>());
            Assert.Equal(6f * 0.25f, audio.m_HighAccel!.Pitch, 4);
            Assert.Equal(1f, audio.m_HighAccel.Volume);
            Assert.Equal(0f, audio.m_HighAccel.DopplerLevel);
        }
    }

    [Fact]
    public void The_sound_exists_only_inside_the_roll_off_distance_with_a_dead_band_at_it()
    {
        // Starting needs less than 500 and stopping needs more, so at exactly 500 the sound keeps
        // the state it had. The test visits 500 once from each state.
        var (f, audio, camera) = Setup(cameraDistance: 500f);
        using (f)
        {
            f.Frames(2);
            Assert.False(audio.m_StartedSound); // exactly at the distance: does not start

            camera.Position = new Vector3(0f, 0.5f, 499f);
            f.Frames(1);
            Assert.True(audio.m_StartedSound);
            var first = audio.m_LowAccel;

            camera.Position = new Vector3(0f, 0.5f, 500f);
            f.Frames(2);
            Assert.True(audio.m_StartedSound); // exactly at the distance: does not stop
            // The same source object shows that the sound ran on and was not stopped and started
            // again.
            Assert.Same(first, audio.m_LowAccel);

            camera.Position = new Vector3(0f, 0.5f, 501f);
            f.Frames(2);
            Assert.False(audio.m_StartedSound);
            Assert.Empty(f.Car.GetAll<SoundSource>());
        }
    }

    [Fact]
    public void Stopping_the_sound_removes_every_source_on_the_car_object()
    {
        var (f, audio, _) = Setup();
        using (f)
        {
            var horn = f.Car.Attach(new SoundSource { Clip = ClipLibrary.Horn });
            f.Frames(1);
            // Four engine channels plus the horn attached above.
            Assert.Equal(5, f.Car.GetAll<SoundSource>().Count);
            audio.StopSound();
            // With the camera 10 units away the next frame would start the sound again, so the
            // component is disabled before it runs.
            audio.Enabled = false;
            f.Frames(1);
            Assert.Empty(f.Car.GetAll<SoundSource>());
            Assert.True(horn.IsRemoved);
            Assert.False(audio.m_StartedSound);
            // The wheels' skid sources live on the wheel objects and stay.
            Assert.NotNull(f.Wheel(0).Node.Get<SoundSource>());
        }
    }
}
