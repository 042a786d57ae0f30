/*
 * Looks up chosen symbol names in an ELF file and returns their values. Find reads the whole file,
 * checks its header, walks the section headers to the first full symbol table, then follows that
 * section's link to the string table holding the names. A file that cannot be read or fails a
 * check gives an empty dictionary, so callers must test that each name they need is present.
 */
using System.Buffers.Binary;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Reads a 64-bit little-endian ELF file's full symbol table (.symtab), which also names the functions a
/// shared library keeps to itself. Returns nothing for a stripped or foreign file.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Bytes per symbol entry; the name offset sits at byte 0 and the value at byte 8.
    /// </summary>
    private const int SymbolSize = 24;
    private const uint SymTab = 2;

    /// <summary>The file offsets (st_value) of the named symbols that are present; the others are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        // "\x7fELF", 64-bit, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        // The header table must end within the file: 30 headers of 64 bytes at offset 10000 need
        // 11920 bytes.
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > elf.Length)
        {
            return found;
        }
        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.AsSpan((int)(sectionsAt + (long)i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymTab)
            {
                continue;
            }
            var (symbols, symbolsLength) = Range(header);
            // Index of the section that holds this table's names.
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= sectionCount)
            {
                return found;
            }
            var (strings, stringsLength) = Range(elf.AsSpan((int)(sectionsAt + (long)link * sectionSize), sectionSize));
            if (symbols + symbolsLength > elf.Length || strings + stringsLength > elf.Length)
            {
                return found;
            }
            // A partial entry at the end is skipped: 50 bytes yield entries at 0 and 24 only.
            for (var at = symbols; at + SymbolSize <= symbols + symbolsLength; at += SymbolSize)
            {
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(elf.AsSpan((int)at));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan((int)at + 8));
                // Skips entries without a name or value, such as functions imported from other
                // libraries.
                if (nameAt == 0 || value == 0 || nameAt >= stringsLength)
                {
                    continue;
                }
                var name = elf.AsSpan((int)(strings + nameAt));
                // Names are zero-terminated, so one with no terminator before the end of the file
                // is dropped.
                var end = name.IndexOf((byte)0);
                if (end < 0)
                {
                    continue;
                }
                var text = System.Text.Encoding.ASCII.GetString(name[..end]);
                if (names.Contains(text))
                {
                    // When a name occurs twice, the later entry wins.
                    found[text] = value;
                }
            }
            return found;
        }
        return found;
    }

    /// <summary>
    /// Reads a section's file offset at byte 24 of its header and its size at byte 32.
    /// </summary>
    private static (long offset, long length) Range(ReadOnlySpan<byte> header) =>
        ((long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
}
