using BenchmarkDotNet.Attributes;
using Carrera.Platform.Audio;

namespace Carrera.Bench;

/// <summary>
/// Decoding the song with NVorbis, warm, from memory. Goal: at least 150 times faster than the song plays
/// (its length in seconds over the mean time per decode, printed at setup).
/// </summary>
[MemoryDiagnoser]
public class AudioDecodeBench
{
    private byte[] _song = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? ".", "assets", "music", "imposible.ogg");
        _song = File.ReadAllBytes(path);
        var clip = AudioClip.DecodeOggVorbis(new MemoryStream(_song), "imposible");
        Console.WriteLine($"// song: {clip.length:0.000} s, {clip.channels} ch, {clip.frequency} Hz, {_song.Length} bytes; real-time factor = {clip.length:0.000} s / mean");
    }

    [Benchmark(Description = "Decode imposible.ogg")]
    public int Decode() => AudioClip.DecodeOggVorbis(new MemoryStream(_song, writable: false), "imposible").samples;
}
