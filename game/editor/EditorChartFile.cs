using System.Text.Json.Serialization;
using Carrera.Game.MusicMode.Songs;

namespace Carrera.Game.Editor;

/// <summary>
/// A chart as the editor saves it: the made chart's file (the densities and the header, marked the player's
/// own) with the beat grid after the notes, so the song list, which reads only the header, never reads it.
/// </summary>
public sealed class EditorChartFile : ChartFile
{
    [JsonPropertyOrder(10)] public double bpm = 120;
    [JsonPropertyOrder(11)] public double firstBeat;
    [JsonPropertyOrder(12)] public List<EditorTempoMark> marks = new();
}

/// <summary>A tempo change as the file keeps it.</summary>
public sealed class EditorTempoMark
{
    public double time;
    public double bpm;
}
