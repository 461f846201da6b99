namespace Carrera.Bench.Fuzz;

/// <summary>Every reader of outside files that is fuzzed, by name (<c>bench -- fuzz N NAME</c> runs one).</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        SongRecordFuzz.Target,
        PrefsFuzz.Target,
        AdsFuzz.Target,
        SettingsFuzz.Target,
        ChartFuzz.Target,
        RecordsFuzz.Target,
        EditorFuzz.Chart,
        EditorFuzz.WaveformFile,
        AudioFuzz.Wav,
        AudioFuzz.Ogg,
        AudioFuzz.Mp3,
        AudioFuzz.OggStreamed,
        AudioFuzz.Mp3Streamed,
    ];
}
