using System.Buffers.Binary;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// A font's line height per em, read from its own tables the way FreeType (and so Skia) reads it: the
/// horizontal header's ascender and descender, or the OS/2 ones when those are zero. The window needs
/// only this number from the font file, and reading it here keeps the rasteriser's native library out
/// of a start whose art all comes from the disk cache.
/// </summary>
internal static class FontMetrics
{
    /// <summary>(ascender − descender) / units per em of the file's first face, or null when the tables cannot be read.</summary>
    public static float? LinePerEm(ReadOnlySpan<byte> file)
    {
        try
        {
            int face = 0;
            if (file.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(file) == 0x74746366) // "ttcf": the first face
                face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]));
            var head = Table(file, face, 0x68656164); // "head"
            var hhea = Table(file, face, 0x68686561); // "hhea"
            if (head.Length < 54 || hhea.Length < 8) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
            if (unitsPerEm == 0) return null;
            int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            if (ascender == 0 && descender == 0)
            {
                var os2 = Table(file, face, 0x4F532F32); // "OS/2"
                if (os2.Length < 78) return null;
                ascender = BinaryPrimitives.ReadInt16BigEndian(os2[68..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(os2[70..]);
                if (ascender == 0 && descender == 0)
                {
                    ascender = BinaryPrimitives.ReadUInt16BigEndian(os2[74..]);
                    descender = -BinaryPrimitives.ReadUInt16BigEndian(os2[76..]);
                }
            }
            float line = (ascender - descender) / (float)unitsPerEm;
            return line > 0 ? line : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, int face, uint tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(file[(face + 4)..]);
        for (int i = 0; i < count; i++)
        {
            var record = file.Slice(face + 12 + i * 16, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != tag) continue;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            return file.Slice(offset, length);
        }
        return default;
    }
}
