/*
 * Reads an ELF file from disk and maps wanted function names to the values recorded in its symbol
 * table. Find checks the file header, walks the section headers to a symbol table, then matches
 * its entries against names kept in a linked string section; Read fetches the byte ranges.
 * WindowEvents adds the results to the library's load base to get callable pointers, after
 * comparing one with an exported function.
 */
using System.Buffers.Binary;
using System.Text;

namespace Desktop.Platform;

/// <summary>
/// Looks up function offsets in a 64-bit little-endian ELF file's full symbol table, which also
/// lists functions the library keeps to itself (not exported for dynamic linking).
/// </summary>
internal static class ElfSymbols
{
    private const int SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;

    /// <summary>The offset of each named function from the library's load address; missing names are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        var header = Read(f, 0, 64);
        // Byte 4 is the file class (2 for 64-bit) and byte 5 the byte order (1 for little-endian);
        // the fixed field offsets below hold only for that layout.
        if (header.Length < 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
            || header[4] != 2 || header[5] != 1)
        {
            return found; // not a 64-bit little-endian ELF file
        }

        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionSize < 64 || sectionCount == 0)
        {
            return found;
        }

        var sections = Read(f, sectionsAt, sectionSize * sectionCount);
        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SHT_SYMTAB)
            {
                continue;
            }

            long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            long entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]);
            if (link >= sectionCount || entrySize < 24)
            {
                continue;
            }

            // A symbol table's link field is the index of the section that holds its names.
            var strings = sections.AsSpan(link * sectionSize);
            var names8 = Read(f, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var symbols = Read(f, symbolsAt, (int)symbolsSize);
            // Steps by the file's own entry size and stops before a cut-off tail: 60 bytes of
            // 24-byte entries are read at 0 and 24.
            for (long at = 0; at + entrySize <= symbols.Length; at += entrySize)
            {
                var e = symbols.AsSpan((int)at);
                // The low four bits are the type, the high four the binding, so 0x02 (local) and
                // 0x12 (global) both pass.
                if ((e[4] & 0xF) != STT_FUNC)
                {
                    continue;
                }

                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(e);
                if (nameAt <= 0 || nameAt >= names8.Length)
                {
                    continue;
                }

                int end = Array.IndexOf(names8, (byte)0, nameAt);
                string name = Encoding.ASCII.GetString(names8, nameAt, (end < 0 ? names8.Length : end) - nameAt);
                if (names.Contains(name))
                {
                    // When a name occurs twice, as file-local functions can, the last entry wins.
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(e[8..]);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Returns exactly count bytes, or an empty array when the range does not fit inside the file.
    /// </summary>
    private static byte[] Read(FileStream f, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > f.Length)
        {
            return [];
        }

        var buffer = new byte[count];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }
}
