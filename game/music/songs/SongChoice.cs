using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Session;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// The song the music mode plays next, chosen on the song list or with <c>--song</c>: kept by the engine's
/// <see cref="GameSession"/>, so it outlives the load of "proof_6". With no choice (or the bundled song chosen) the scene plays the bundled "imposible"
/// from the assets exactly as before. An own song's chart and audio are read from where the song lies, the
/// player's songs folder, never from the assets.
/// </summary>
public sealed class SongChoice
{
    /// <summary>The chosen song; null for the bundled one.</summary>
    public SongEntry? Song { get; private set; }

    /// <summary>Which of a made chart's lists the spawner gets (a song with its own instruction file has only one).</summary>
    public ChartDensity Density { get; private set; } = ChartDensity.Normal;

    /// <summary>The name the spawner asks the instruction loader for.</summary>
    public string Name => Song?.Name ?? SongLibrary.BundledName;

    public void Choose(SongEntry song, ChartDensity density)
    {
        ArgumentNullException.ThrowIfNull(song);
        Song = song.Bundled ? null : song;
        Density = density;
    }

    /// <summary>Back to the bundled song.</summary>
    public void Clear()
    {
        Song = null;
        Density = ChartDensity.Normal;
    }

    /// <summary>The chosen own song when the loader asks for <paramref name="fileIns"/>; null for every other name.</summary>
    public SongEntry? OwnFor(string fileIns) => Song is { } s && string.Equals(s.Name, fileIns, StringComparison.Ordinal) ? s : null;

    /// <summary>
    /// The list of the chosen density from a chart the game made (or one the player edited); null when the text
    /// has no such list or the normal density is wanted (the loader's "dataBase" is then used as it stands).
    /// </summary>
    public List<MusicIns>? DensityList(string text)
    {
        // A chart the player edited keeps the other densities; an instruction file they wrote has none, and plays its one list.
        if (Density == ChartDensity.Normal || Song == null) return null;
        if (!JsonRecords.TryFromJson<ChartFile>(text, out var chart, out _) || chart == null) return null;
        var list = chart.For(Density);
        return list is { Count: > 0 } ? list : null;
    }

    /// <summary>
    /// The chosen own song's sound, decoded from its file as it plays; null (the scene plays in silence and says so)
    /// when it cannot be read.
    /// </summary>
    public AudioClip? LoadOwnClip(Scene scene)
    {
        var s = Song;
        if (s == null) return null;
        try
        {
            // Only a regular file: a song swapped for a pipe or a device since the list would hold the scene up.
            using var stream = SafeFile.OpenRead(s.AudioPath);
            if (stream.Length == 0) throw new InvalidDataException("the file is empty");
            var clip = AudioFileDecoder.OpenStreamed(stream, Path.GetExtension(s.AudioPath), Path.GetFileNameWithoutExtension(s.AudioPath));
            if (clip.samples == 0) throw new InvalidDataException("the file holds no sound");
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            scene.Engine.Log.LogWarning(SongText.Shown($"song {s.AudioPath} could not be loaded ({e.Message}); playing without it"));
            return null;
        }
    }
}
