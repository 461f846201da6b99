using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;

namespace Carrera.Game.Scenes.Common;

/// <summary>Short sounds of the scenes, decoded from the assets folder when the scene is built.</summary>
public static class SceneSounds
{
    /// <summary>The sound, or none (the scene plays on in silence) when it is missing or cannot be decoded.</summary>
    public static AudioClip? Load(Scene scene, string relative)
    {
        var path = AppPaths.Combine(scene.Engine.Paths.AssetsPath, relative);
        if (!File.Exists(path)) return null;
        try
        {
            using var stream = File.OpenRead(path);
            return AudioClip.DecodeOggVorbis(stream, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            scene.Engine.Log.LogWarning($"sound {path} could not be loaded ({e.Message}); playing without it");
            return null;
        }
    }
}
