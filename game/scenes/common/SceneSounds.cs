using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;

namespace Carrera.Game.Scenes.Common;

/// <summary>
/// The sounds of the scenes, from the assets folder: a long one (a tune, a loop, the song) is decoded as it plays,
/// so building a scene only reads its file and headers; a short one (a click) is decoded whole at once, since it is
/// played over and over from its start.
/// </summary>
public static class SceneSounds
{
    /// <summary>Sounds up to this long are decoded whole when loaded.</summary>
    public const float ShortSeconds = 5f;

    /// <summary>The sound, or none (the scene plays on in silence) when it is missing or cannot be decoded.</summary>
    public static AudioClip? Load(Scene scene, string relative)
    {
        var path = AppPaths.Combine(scene.Engine.Paths.AssetsPath, relative);
        if (!File.Exists(path)) return null;
        try
        {
            var clip = AudioFileDecoder.OpenStreamed(path);
            if (clip.streamed && clip.length <= ShortSeconds) _ = clip.Samples;
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            scene.Engine.Log.LogWarning($"sound {path} could not be loaded ({e.Message}); playing without it");
            return null;
        }
    }
}
