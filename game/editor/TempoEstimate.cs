using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;

namespace Carrera.Game.Editor;

/// <summary>A tempo and first beat found in a song; the editor offers it, the player may tap or type another.</summary>
public interface ITempoEstimate
{
    /// <summary>False when the song gives no steady beat.</summary>
    bool TryEstimate(AudioClip clip, CancellationToken cancel, out double bpm, out double firstBeat);
}

/// <summary>
/// The estimate the chart maker uses (<see cref="Tempo.Estimate"/>): the onsets' strength autocorrelated for the
/// beat, then the beat's length and phase fitted to the onsets. One estimate for the whole game, so the grid the
/// editor draws is the one a made chart's notes were put on.
/// </summary>
public sealed class SongTempoEstimate : ITempoEstimate
{
    public bool TryEstimate(AudioClip clip, CancellationToken cancel, out double bpm, out double firstBeat)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var tempo = Tempo.Estimate(OnsetDetector.Analyse(clip, null, null, cancel));
        bpm = tempo?.Bpm ?? 0;
        firstBeat = tempo == null ? 0 : EditNote.Round(tempo.FirstBeat);
        return tempo != null;
    }
}
