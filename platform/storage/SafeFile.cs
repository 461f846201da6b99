using System.Runtime.InteropServices;

namespace Carrera.Platform.Storage;

/// <summary>What stands at a path, as the file system says, without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    /// <summary>A pipe, a device or a socket: opening it may block for ever or give an endless stream.</summary>
    Special,
}

/// <summary>
/// A file the game will not read or write: not a regular file (a pipe, a device, a folder, a link where the game
/// writes), or one larger than the reader allows. An <see cref="IOException"/>, so every reader that already
/// copes with an unreadable file copes with this one too.
/// </summary>
public sealed class UnsafeFileException : IOException
{
    public UnsafeFileException(string message) : base(message) { }
    public UnsafeFileException() { }
    public UnsafeFileException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Every file the game opens goes through here. A file is read only if it is a regular file (a link to one is
/// fine to read), and never more of it than the reader's cap; a pipe or a device is refused before it is
/// opened, so it cannot block the game, and checked again on the open handle. Files the game makes are made
/// with exclusive creation, which never follows a link planted at the name.
/// </summary>
public static partial class SafeFile
{
    /// <summary>What stands at <paramref name="path"/>; with <paramref name="followLinks"/> a link is followed to its end.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (!OperatingSystem.IsWindows())
        {
            Span<byte> status = stackalloc byte[StatusBytes];
            int rc = followLinks ? Native.Stat(path, ref MemoryMarshal.GetReference(status)) : Native.LStat(path, ref MemoryMarshal.GetReference(status));
            return rc != 0 ? FileKind.Missing : KindOfMode(MemoryMarshal.Read<int>(status[ModeOffset..]));
        }
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.Link;
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0) return FileKind.Folder;
            if ((attributes & FileAttributes.Device) != 0) return FileKind.Special;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>Why the game will not read <paramref name="path"/>, or null when it is a regular file (or a link to one).</summary>
    public static string? WhyNotReadable(string path) => KindOf(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "does not exist",
        FileKind.Folder => "is a folder, not a file",
        _ => "is not a regular file (a pipe, a device or a socket)",
    };

    /// <summary>True for a regular file or a link to one.</summary>
    public static bool IsRegular(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>
    /// Opens a regular file for reading. Throws <see cref="FileNotFoundException"/> when nothing is there and
    /// <see cref="UnsafeFileException"/> for a folder, a pipe or a device (before anything is opened).
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        var why = WhyNotReadable(path);
        if (why == "does not exist") throw new FileNotFoundException($"{path} does not exist", path);
        if (why != null) throw new UnsafeFileException($"{path} {why}");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        // Swapped for something else between the look and the open: the handle tells what was opened.
        if (!OperatingSystem.IsWindows() && !HandleIsRegular(stream))
        {
            stream.Dispose();
            throw new UnsafeFileException($"{path} is not a regular file (a pipe, a device or a socket)");
        }
        return stream;
    }

    /// <summary>The whole of a regular file, refused (unread) when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes) throw new UnsafeFileException($"{path} holds {length} bytes, more than the {maxBytes} it may have");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The text of a regular file (UTF-8, a byte-order mark dropped), refused when larger than <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Makes a new file for writing, failing if anything at all stands at the name: exclusive creation never
    /// follows a link planted there, and never opens a pipe.
    /// </summary>
    public static FileStream CreateNew(string path, FileOptions options = FileOptions.None)
        => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, options);

    /// <summary>Removes a leftover at <paramref name="path"/> if it is a file or a link (the link itself, never its target).</summary>
    public static void RemoveLeftover(string path)
    {
        var kind = KindOf(path, followLinks: false);
        if (kind is FileKind.Regular or FileKind.Link or FileKind.Special) File.Delete(path);
    }

    private static bool HandleIsRegular(FileStream stream)
    {
        Span<byte> status = stackalloc byte[StatusBytes];
        bool added = false;
        try
        {
            stream.SafeFileHandle.DangerousAddRef(ref added);
            if (Native.FStat(stream.SafeFileHandle.DangerousGetHandle(), ref MemoryMarshal.GetReference(status)) != 0) return false;
            return KindOfMode(MemoryMarshal.Read<int>(status[ModeOffset..])) == FileKind.Regular;
        }
        finally
        {
            if (added) stream.SafeFileHandle.DangerousRelease();
        }
    }

    // The runtime's own portable stat record: a flags word, then the mode with the file type in its top bits.
    private const int StatusBytes = 256;
    private const int ModeOffset = 4;

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        _ => FileKind.Special,
    };

    private static partial class Native
    {
        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Stat(string path, ref byte status);

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int LStat(string path, ref byte status);

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
        internal static partial int FStat(nint fd, ref byte status);
    }
}
