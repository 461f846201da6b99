using Carrera.Desktop.Audio;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;

namespace Carrera.Desktop;

/// <summary>The game with no window and no sound device: frames of 1/60 s, one after another, as fast as they go.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Engine engine, AudioOutput audio, HostOptions options, GameLog log, FrameDriver driver)
    {
        long frames = 0;
        while (!engine.QuitRequested && (options.Frames is not long limit || frames < limit))
        {
            float dt = FrameTime;
            if (!driver.Frame(engine, audio, ref dt)) break;
            frames++;
        }
        driver.EndRun();
        return 0;
    }
}
