using System.Buffers.Binary;
using Carrera.Platform.Audio;
using Carrera.Platform.Storage;

namespace Carrera.Game.Editor;

/// <summary>
/// The song's loudness as the editor draws it beside the lanes: the root mean square of each hundredth of a
/// second (a produced song's peaks all touch the top; its RMS still shows the verses from the choruses), 0 … 255.
/// Made once from the decoded song and kept beside the chart as "NAME.wave" with the song's size and time stamp,
/// so the next opening reads it instead of going through every sample again.
/// </summary>
public sealed class Waveform
{
    public const int BinsPerSecond = 100;
    public const int Version = 2;
    public const string Extension = ".wave";
    private static ReadOnlySpan<byte> Magic => "CRWV"u8;
    private const int HeaderBytes = 4 + 4 + 8 + 8 + 4 + 4;

    private Waveform(byte[] peaks) => Peaks = peaks;

    public byte[] Peaks { get; }
    public double Length => Peaks.Length / (double)BinsPerSecond;

    public static Waveform Of(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = clip.Samples;
        int ch = Math.Max(1, clip.channels);
        int frames = clip.samples;
        int bins = (int)Math.Ceiling(frames * (double)BinsPerSecond / Math.Max(1, clip.frequency));
        var peaks = new byte[bins];
        for (int b = 0; b < bins; b++)
        {
            int from = (int)((long)b * clip.frequency / BinsPerSecond) * ch;
            int to = (int)Math.Min((long)(b + 1) * clip.frequency / BinsPerSecond, frames) * ch;
            double sum = 0;
            for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
            double rms = to > from ? Math.Sqrt(sum / (to - from)) : 0;
            // Full scale at an RMS of 0.4, as loud as a mastered chorus gets.
            peaks[b] = (byte)Math.Clamp((int)Math.Round(rms / 0.4 * 255), 0, 255);
        }
        return new Waveform(peaks);
    }

    /// <summary>The loudest bin from <paramref name="from"/> to <paramref name="to"/> seconds, 0 … 1; looks at no more than 64 bins, evenly spread.</summary>
    public float PeakIn(double from, double to)
    {
        int a = Math.Max(0, (int)(from * BinsPerSecond));
        int b = Math.Min(Peaks.Length, (int)Math.Ceiling(to * BinsPerSecond));
        if (b <= a) return 0f;
        int stride = Math.Max(1, (b - a) / 64);
        int peak = 0;
        for (int i = a; i < b; i += stride) if (Peaks[i] > peak) peak = Peaks[i];
        return peak / 255f;
    }

    /// <summary>Reads a kept summary; null when there is none, or it was made from another version of the song or is damaged.</summary>
    public static Waveform? Read(string path, (long Size, long Modified) song)
    {
        try
        {
            if (!SafeFile.IsRegular(path)) return null;
            var bytes = SafeFile.ReadAllBytes(path, HeaderBytes + 40L * 60 * BinsPerSecond);
            if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
            var span = bytes.AsSpan();
            if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != Version) return null;
            if (BinaryPrimitives.ReadInt64LittleEndian(span[8..]) != song.Size || BinaryPrimitives.ReadInt64LittleEndian(span[16..]) != song.Modified) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(span[24..]) != BinsPerSecond) return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(span[28..]);
            if (count < 0 || count != bytes.Length - HeaderBytes) return null;
            return new Waveform(span[HeaderBytes..].ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps the summary; a folder that will not take it only means it is made again next time.</summary>
    public bool TryWrite(string path, (long Size, long Modified) song)
    {
        var bytes = new byte[HeaderBytes + Peaks.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], song.Size);
        BinaryPrimitives.WriteInt64LittleEndian(span[16..], song.Modified);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], BinsPerSecond);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Peaks.Length);
        Peaks.CopyTo(span[HeaderBytes..]);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
