using Carrera.Desktop.Audio;
using Carrera.Platform.Audio;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Desktop;

/// <summary>The desktop outputs. The device test runs for real where .ci/run has started a null sink.</summary>
[Collection(AudioDeviceCollection.Name)]
public class AudioOutputTests
{
    [Fact]
    public void The_silent_output_plays_a_clip_for_its_length_of_frame_time_consuming_the_mix_as_it_goes()
    {
        var clip = AudioKit.Sine(440, 1.5f);
        var (h, src) = AudioKit.Scene(clip);
        using var _ = h;
        using var output = AudioOutput.Create(h.Engine, silent: true, "--headless");
        Assert.False(output.IsDevice);
        Assert.Single(h.Lines, l => l.StartsWith("Audio output: ", StringComparison.Ordinal));
        Assert.Contains(h.Lines, l => l == "Audio output: silent (--headless), the music runs on the frame clock");

        src.Play();
        const float dt = 1f / 60f;
        double played = 0;
        while (src.isPlaying && played < 10)
        {
            h.Step(1, dt);
            output.Update(dt);
            played += dt;
        }
        Assert.InRange(played, clip.length, clip.length + dt);
        Assert.Equal(0, h.Engine.Audio.BufferedFrames);
        Assert.Equal(played * AudioSystem.OutputSampleRate, output.FramesConsumed, 1.0);
        Assert.Equal(0, h.Engine.Audio.DroppedFrames);
    }

    [Fact]
    public void The_device_output_is_used_where_a_device_is_ready_and_the_silent_one_otherwise()
    {
        bool expectDevice = Environment.GetEnvironmentVariable("CARRERA_AUDIO_DEVICE") == "1";
        var clip = AudioKit.Sine(440, 10f, amplitude: 0.2f);
        var (h, src) = AudioKit.Scene(clip);
        using var _ = h;
        using var output = AudioOutput.Create(h.Engine, silent: false);
        Assert.Single(h.Lines, l => l.StartsWith("Audio output: ", StringComparison.Ordinal));
        if (expectDevice) Assert.True(output.IsDevice, "a null sink was started, yet: " + output.Description);
        if (!output.IsDevice)
        {
            Assert.StartsWith("silent (", output.Description);
            return;
        }

        // With a device, the frame clock still decides: the position is what the frames say, whatever the device took.
        src.Play();
        const float dt = 1f / 60f;
        var until = DateTime.UtcNow.AddSeconds(5);
        int frames = 0;
        // The device starts once a few blocks are mixed ahead (before that it keeps only the newest mix), then
        // asks for blocks as it plays.
        while (output.FramesSubmitted < 4 * AudioOutput.DeviceBufferFrames && DateTime.UtcNow < until)
        {
            h.Step(1, dt);
            output.Update(dt);
            frames++;
            Thread.Sleep(16);
        }
        Assert.True(output.FramesSubmitted >= 4 * AudioOutput.DeviceBufferFrames,
            $"the device was handed {output.FramesSubmitted} frames in {frames} frames ({output.FramesConsumed} mixed frames taken)");
        // It never takes more than was mixed.
        Assert.True(output.FramesConsumed <= h.Engine.Audio.MixedFrames, $"{output.FramesConsumed} taken of {h.Engine.Audio.MixedFrames} mixed");
        Assert.Equal(frames * dt, src.time, 2);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "audio device";
}
