using System.Runtime.InteropServices;
using System.Text;

namespace Carrera.Desktop.Input;

/// <summary>
/// Finds functions that a loaded native library holds but does not export, from its own symbol table (an ELF
/// shared object that has not been stripped, as the Raylib build bundled with Raylib-cs is on Linux). The
/// address is the library's load address, told by one exported function, plus the symbol's value.
/// </summary>
public static class NativeSymbols
{
    /// <summary>The address of <paramref name="symbol"/> in the library that exports <paramref name="anchor"/>, or 0.</summary>
    public static nint Find(nint library, string anchor, string symbol)
    {
        if (!OperatingSystem.IsLinux() || library == 0) return 0;
        try
        {
            if (!NativeLibrary.TryGetExport(library, anchor, out var anchorAddress)) return 0;
            var path = MappedFile(anchorAddress);
            if (path == null) return 0;
            var values = SymbolValues(File.ReadAllBytes(path), anchor, symbol);
            if (values == null || values[0] == 0 || values[1] == 0) return 0;
            return (nint)((long)anchorAddress - (long)values[0] + (long)values[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }

    /// <summary>The values of two symbols of a 64-bit little-endian ELF file's .symtab, or null.</summary>
    private static ulong[]? SymbolValues(byte[] elf, string first, string second)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null; // 64-bit, little-endian
        var span = elf.AsSpan();
        ulong shoff = BitConverter.ToUInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3a..]), shnum = BitConverter.ToUInt16(span[0x3c..]);
        var values = new ulong[2];
        var a = Encoding.ASCII.GetBytes(first);
        var b = Encoding.ASCII.GetBytes(second);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (ulong)(i * shentsize))..];
            uint type = BitConverter.ToUInt32(sh[4..]);
            if (type != 2) continue; // SHT_SYMTAB
            ulong offset = BitConverter.ToUInt64(sh[0x18..]), size = BitConverter.ToUInt64(sh[0x20..]);
            uint link = BitConverter.ToUInt32(sh[0x28..]);
            ulong entsize = BitConverter.ToUInt64(sh[0x38..]);
            var strtab = span[(int)(shoff + (ulong)(link * shentsize))..];
            ulong strOffset = BitConverter.ToUInt64(strtab[0x18..]);
            for (ulong s = 0; entsize > 0 && s + entsize <= size; s += entsize)
            {
                var sym = span[(int)(offset + s)..];
                uint name = BitConverter.ToUInt32(sym);
                var str = span[(int)(strOffset + name)..];
                int end = str.IndexOf((byte)0);
                if (end < 0) continue;
                var n = str[..end];
                if (n.SequenceEqual(a)) values[0] = BitConverter.ToUInt64(sym[8..]);
                else if (n.SequenceEqual(b)) values[1] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return values;
    }
}
