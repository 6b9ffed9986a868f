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
            int face = FirstFace(file);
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

    /// <summary>
    /// Each code point's advance width in line heights (the unit Raylib sizes a font by), from the file's
    /// own cmap and hmtx tables; NaN for a code point the font lacks, null when the tables cannot be read.
    /// Raylib truncates every advance to whole pixels of its atlas size, which made the window's lines a
    /// few per cent shorter than the same text drawn by Skia; these let the atlas round instead.
    /// </summary>
    public static float[]? AdvancesPerLine(ReadOnlySpan<byte> file, ReadOnlySpan<int> codepoints)
    {
        try
        {
            int face = FirstFace(file);
            var head = Table(file, face, 0x68656164); // "head"
            var hhea = Table(file, face, 0x68686561); // "hhea"
            var hmtx = Table(file, face, 0x686D7478); // "hmtx"
            var cmap = Table(file, face, 0x636D6170); // "cmap"
            if (head.Length < 54 || hhea.Length < 36 || hmtx.Length < 4 || cmap.Length < 4) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            if (unitsPerEm == 0 || metrics == 0 || LinePerEm(file) is not { } line) return null;
            var map = Format4(cmap);
            if (map.IsEmpty) return null;
            float perUnit = 1f / (unitsPerEm * line);
            var result = new float[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                int glyph = codepoints[i] <= 0xFFFF ? Glyph(map, codepoints[i]) : 0;
                if (glyph == 0)
                {
                    result[i] = float.NaN;
                    continue;
                }
                int m = Math.Min(glyph, metrics - 1);
                result[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(m * 4)..]) * perUnit;
            }
            return result;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The Unicode BMP subtable (segment mapping, format 4) of a cmap table, or empty.</summary>
    private static ReadOnlySpan<byte> Format4(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (int i = 0; i < count; i++)
        {
            var record = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            if (!(platform == 0 || (platform == 3 && encoding == 1))) continue;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
            var sub = cmap[offset..];
            if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 4) return sub[..BinaryPrimitives.ReadUInt16BigEndian(sub[2..])];
        }
        return default;
    }

    private static int Glyph(ReadOnlySpan<byte> sub, int c)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            if (BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + s * 2)..]) < c) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + s * 2)..]);
            if (start > c) return 0;
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + s * 2)..]);
            int rangeAt = ranges + s * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
            if (range == 0) return (c + delta) & 0xFFFF;
            int g = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeAt + range + 2 * (c - start))..]);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>Where the first face's table directory starts: 0 in a plain font, the first offset in a collection ("ttcf").</summary>
    private static int FirstFace(ReadOnlySpan<byte> file) =>
        file.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(file) == 0x74746366
            ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]))
            : 0;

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
