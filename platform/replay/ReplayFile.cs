using System.Security.Cryptography;
using System.Text;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Platform.Replay;

/// <summary>
/// The replay file: a header (format, build, seed, scene, options, the data files at the start), then one record a
/// frame (its time and its input, exact bits, then which background work arrived in it), then a trailer with a digest of the log and of the data files at the
/// end, so a replay can tell whether it ran the same game, and last the SHA-256 of everything before it, so damage
/// anywhere in the file (a cut, a flipped bit) is found before the first frame plays. Little-endian binary.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 4;   // 3: each frame keeps the gamepad; 4: and the background work that arrived in it
    public const int ChecksumBytes = 32;
    /// <summary>A longer file is refused unread: even a long session records far less.</summary>
    public const long MaxFileBytes = 256L << 20;
    private static readonly byte[] Magic = "CRPLAY"u8.ToArray();
    private const byte FrameTag = 0xF1;
    private const byte EndTag = 0xE0;
    private const int MaxDataFiles = 64;
    private const int MaxDataFileBytes = 16 << 20;
    private const int MaxText = 4096;
    private const int MaxArrivalsPerFrame = 4096;

    /// <summary>
    /// The game's own files in a data folder: the store and the catalogues (JSON), not logs. Gives the names of
    /// those that could not be read (no permission), which the recording goes without.
    /// </summary>
    public static IReadOnlyList<string> CaptureDataFiles(string dataDir, ReplayHeader header)
    {
        header.DataFiles.Clear();
        var missed = new List<string>();
        if (!Directory.Exists(dataDir)) return missed;
        foreach (var f in Directory.GetFiles(dataDir, "*.json"))
        {
            var bytes = TryRead(f);
            if (bytes != null) header.DataFiles[Path.GetFileName(f)] = bytes;
            else missed.Add(Path.GetFileName(f));
        }
        return missed;
    }

    /// <summary>
    /// A data file's bytes, or null when it cannot be read. Only a regular file is read (a pipe or a device is
    /// not opened at all, so it cannot block the game), and one larger than a recording may carry is not read.
    /// </summary>
    private static byte[]? TryRead(string path)
    {
        try { return SafeFile.ReadAllBytes(path, MaxDataFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void RestoreDataFiles(ReplayHeader header, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        foreach (var kv in header.DataFiles)
        {
            // names come from the file: keep them to plain names inside the folder
            var name = Path.GetFileName(kv.Key);
            if (name != kv.Key || name.Length == 0 || name == "." || name == "..") throw new ReplayFormatException($"the replay names a data file \"{kv.Key}\" outside the data folder");
            AtomicFile.WriteAllBytes(Path.Combine(dataDir, name), kv.Value);
        }
    }

    /// <summary>A digest of what a run leaves behind: its log lines, each with the frame it was said in, and its data files.</summary>
    public static string Digest(IEnumerable<LogEntry> log, string dataDir)
    {
        var lines = new List<string>();
        foreach (var e in log) lines.Add(e.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + e.Text);
        return Digest(lines, dataDir);
    }

    /// <summary>A digest of what a run leaves behind: its log lines and its data files.</summary>
    public static string Digest(IEnumerable<string> logLines, string dataDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var l in logLines) { sha.AppendData(Encoding.UTF8.GetBytes(l)); sha.AppendData("\n"u8); }
        if (Directory.Exists(dataDir))
        {
            var files = Directory.GetFiles(dataDir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f)));
                // a file that cannot be read counts as such, not as empty
                sha.AppendData(TryRead(f) ?? "\0unreadable"u8.ToArray());
            }
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    internal static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(h.Version.Length > 0 ? h.Version + VersionMark + h.Build : h.Build);
        w.Write(h.Seed);
        w.Write(h.Scene);
        w.Write(h.Options);
        w.Write(h.DataFiles.Count);
        foreach (var kv in h.DataFiles)
        {
            w.Write(kv.Key);
            w.Write(kv.Value.Length);
            w.Write(kv.Value);
        }
    }

    /// <summary>
    /// Checks a whole replay before anything of it is used: its mark, its format, and its checksum. Gives the
    /// length of what the checksum covers; throws <see cref="ReplayFormatException"/> with the reason.
    /// </summary>
    internal static int Verify(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("this is not a Carrera replay file");
        if (file.Length < Magic.Length + 4) throw new ReplayFormatException("the replay is cut short (it ends inside its header)");
        int version = BitConverter.ToInt32(file.Slice(Magic.Length, 4));
        if (!BitConverter.IsLittleEndian) version = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(version);
        if (version != FormatVersion)
            throw new ReplayFormatException($"the replay is in format {version}; this build reads format {FormatVersion} only");
        int body = file.Length - ChecksumBytes;
        if (body < Magic.Length + 4) throw new ReplayFormatException("the replay is cut short (it has no trailer)");
        Span<byte> sum = stackalloc byte[ChecksumBytes];
        SHA256.HashData(file[..body], sum);
        if (!sum.SequenceEqual(file[body..]))
            throw new ReplayFormatException("the replay is damaged or cut short (its checksum does not match: the recording was stopped before its end, or the file was changed)");
        return body;
    }

    /// <summary>
    /// Between the version and the build's identity in the header's build text. The version came into that text
    /// within format 4, so older recordings (the identity alone, no mark) read as before, with no version.
    /// </summary>
    public const string VersionMark = " build ";

    private static (string Version, string Build) SplitBuild(string text)
    {
        int mark = text.IndexOf(VersionMark, StringComparison.Ordinal);
        return mark < 0 ? ("", text) : (text[..mark], text[(mark + VersionMark.Length)..]);
    }

    internal static ReplayHeader ReadHeader(BinaryReader r)
    {
        var magic = r.ReadBytes(Magic.Length);
        if (!magic.AsSpan().SequenceEqual(Magic)) throw new ReplayFormatException("this is not a Carrera replay file");
        int version = r.ReadInt32();
        if (version != FormatVersion)
            throw new ReplayFormatException($"the replay is in format {version}; this build reads format {FormatVersion} only");
        var (gameVersion, build) = SplitBuild(ReadText(r));
        var h = new ReplayHeader
        {
            Version = gameVersion,
            Build = build,
            Seed = r.ReadUInt64(),
            Scene = ReadText(r),
            Options = ReadText(r),
        };
        int files = r.ReadInt32();
        if (files < 0 || files > MaxDataFiles) throw new ReplayFormatException($"the replay claims {files} data files");
        for (int i = 0; i < files; i++)
        {
            var name = ReadText(r);
            int len = r.ReadInt32();
            if (len < 0 || len > MaxDataFileBytes) throw new ReplayFormatException($"data file \"{name}\" claims {len} bytes");
            var bytes = r.ReadBytes(len);
            if (bytes.Length != len) throw new EndOfStreamException();
            h.DataFiles[name] = bytes;
        }
        return h;
    }

    private static string ReadText(BinaryReader r)
    {
        var s = r.ReadString();
        if (s.Length > MaxText) throw new ReplayFormatException("a text in the replay header is too long");
        return s;
    }

    internal static void WriteFrame(BinaryWriter w, float dt, InputState input)
    {
        w.Write(FrameTag);
        w.Write(dt);
        input.WriteTo(w);
    }

    /// <summary>Closes a frame's record: the ordinals of the <see cref="FrameLoop.Arrivals.Arrive{T}"/> calls that took work in.</summary>
    internal static void WriteArrivals(BinaryWriter w, ReadOnlySpan<int> ordinals)
    {
        w.Write7BitEncodedInt(ordinals.Length);
        foreach (var o in ordinals) w.Write7BitEncodedInt(o);
    }

    internal static void WriteEnd(BinaryWriter w, long frames, string digest)
    {
        w.Write(EndTag);
        w.Write(frames);
        w.Write(digest);
    }

    /// <summary>
    /// Reads the next record: a frame (true, its input put into <paramref name="input"/> and the ordinals of the work
    /// that arrived in it into <paramref name="arrivals"/>) or the trailer (false, with its digest).
    /// </summary>
    internal static bool ReadRecord(BinaryReader r, InputState input, ref int[] arrivals, out int arrivalCount, out float dt, out long frames, out string? digest)
    {
        arrivalCount = 0;
        dt = 0; frames = 0; digest = null;
        int tag = r.BaseStream.ReadByte();
        if (tag < 0) throw new ReplayFormatException("the replay ends without its trailer (was the recording cut short?)");
        if (tag == FrameTag)
        {
            dt = r.ReadSingle();
            if (!float.IsFinite(dt) || dt < 0f || dt > 10f) throw new ReplayFormatException($"a frame of {dt} s");
            try { input.ReadFrom(r); }
            catch (InvalidDataException e) { throw new ReplayFormatException("a frame's input is damaged: " + e.Message, e); }
            int count = r.Read7BitEncodedInt();
            if (count < 0 || count > MaxArrivalsPerFrame) throw new ReplayFormatException($"a frame claims {count} arrivals of background work");
            if (arrivals.Length < count) arrivals = new int[count];
            int last = -1;
            for (int i = 0; i < count; i++)
            {
                int o = r.Read7BitEncodedInt();
                if (o <= last) throw new ReplayFormatException("a frame's arrivals of background work are out of order");
                arrivals[i] = last = o;
            }
            arrivalCount = count;
            return true;
        }
        if (tag == EndTag)
        {
            frames = r.ReadInt64();
            digest = ReadText(r);
            return false;
        }
        throw new ReplayFormatException($"unknown record 0x{tag:X2} in the replay");
    }
}
