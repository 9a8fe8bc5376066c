/*
 * Checks how FontLocator and TrueTypeMetrics choose and extract one face from a font collection.
 * Tables splits a single font into tagged blocks, LatinOnlyFace makes a tiny face by hand, and
 * Collection packs such lists into one file in memory. The tests feed that file to the reader,
 * then compare metrics, glyph coverage and table bytes with what went in. Damaged headers are
 * written directly or patched into a built collection, and must give InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Raylib_cs;
using Solvarin.Game;

namespace Solvarin.Desktop.Tests;

/// <summary>Font collections (.ttc) built here from the packaged Noto fonts' own tables, as Windows and macOS ship theirs.</summary>
public class FontCollectionTests
{
    private static readonly string Regular = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansJP-Regular.ttf");
    private static readonly string Bold = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansJP-Bold.ttf");

    [FontsFact]
    public unsafe void TheFirstJapaneseFaceOfACollectionIsReadAndRasterisable()
    {
        var regular = Tables(File.ReadAllBytes(Regular));
        // The order matters: the Latin face comes first, so taking face 0 blindly fails, and Bold
        // comes after Regular, so taking the last Japanese face fails the table comparison.
        var collection = Collection(LatinOnlyFace(), regular, Tables(File.ReadAllBytes(Bold)));
        var path = Path.Combine(Path.GetTempPath(), "solvarin-" + Guid.NewGuid().ToString("N") + ".ttc");
        File.WriteAllBytes(path, collection);
        try
        {
            // The callback turns any message the reader reports into a test failure, so a refusal
            // shows its own reason.
            var m = FontLocator.TryRead(path, line => Assert.Fail(line))!;
            // The Latin-only first face is passed over for the Regular face, the first with Japanese.
            Assert.Equal(1.16f, m.Ascent, 3);
            Assert.Equal(1f, m.Advance('漢'), 3);
            Assert.True(m.HasGlyph('あ'));

            // The chosen face stands alone, table for table, so the rasteriser can read it from its first byte.
            Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(m.Data));
            // Tables reads offsets from the start of the array it is given, so this works only if
            // the extracted face has had its collection offsets rewritten.
            var alone = Tables(m.Data);
            Assert.Equal(regular.Select(t => t.Tag), alone.Select(t => t.Tag));
            foreach (var (tag, data) in regular) Assert.True(data.AsSpan().SequenceEqual(alone.Single(t => t.Tag == tag).Data), tag);

            var codepoint = (int)'漢';
            // The native loader takes a raw pointer, so the array must stay pinned while the font
            // data is in use.
            fixed (byte* font = m.Data)
            {
                var info = Raylib.LoadFontData(font, m.Data.Length, 32, &codepoint, 1, FontType.Default);
                Assert.True(info is not null && info[0].Image.Width > 0, "the face did not rasterise");
                // The count must match the one glyph requested from LoadFontData.
                Raylib.UnloadFontData(info, 1);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ACollectionWithoutJapaneseGivesItsFirstFace()
    {
        // The two faces differ in ascent, 800 against 900 units of 1000, so 0.8 proves that the
        // first was taken.
        var m = TrueTypeMetrics.Parse(Collection(LatinOnlyFace(), LatinOnlyFace(ascent: 900)));
        Assert.Equal(0.8f, m.Ascent, 3);
        Assert.True(m.HasGlyph('A'));
        Assert.False(m.HasGlyph('あ'));
    }

    [Theory]
    [InlineData(0, 12u)]          // no faces
    [InlineData(1, 4000u)]        // a face directory past the end
    [InlineData(100000, 12u)]     // a face count no file holds
    public void DamagedCollectionsAreRefusedWithAClearError(int faces, uint offset)
    {
        // Sixty-four bytes leave room for the 12-byte header and a few face offsets. A count of
        // 100000 would need 400000 bytes of offsets, and offset 4000 lies past the end.
        var data = new byte[64];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(data, 0);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), (uint)faces);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), offset);
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(data));
    }

    [Fact]
    public void ACollectionNestedInItsOwnFaceIsRefused()
    {
        // A face directory that points back at the collection header must not be followed round and round.
        var data = Collection(LatinOnlyFace());
        // Byte 12 holds the offset of face 0. Zero sends the reader back to the ttcf tag, where a
        // font directory should begin.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 0);
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(data));
    }

    /// <summary>The tables of a single font, in directory order.</summary>
    private static List<(string Tag, byte[] Data)> Tables(byte[] font)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new List<(string, byte[])>();
        for (var i = 0; i < count; i++)
        {
            // Directory records start at byte 12 and take 16 bytes: tag, checksum, offset, length.
            // The checksum is not read.
            var rec = 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            tables.Add((Encoding.ASCII.GetString(font, rec, 4), font.AsSpan(offset, length).ToArray()));
        }
        return tables;
    }

    /// <summary>A collection file: the header, each face's table directory, then every table.</summary>
    private static byte[] Collection(params List<(string Tag, byte[] Data)>[] faces)
    {
        // One LatinOnlyFace gives directories = 12 + 4 = 16 and dataStart = 16 + 12 + 4 × 16 = 92.
        // Its tables of 44, 54, 36 and 8 bytes pad to 144 in all, so the file is 236 bytes.
        var directories = 12 + 4 * faces.Length;
        var dataStart = directories + faces.Sum(f => 12 + 16 * f.Count);
        var size = dataStart + faces.Sum(f => f.Sum(t => (t.Data.Length + 3) & ~3));
        var file = new byte[size];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        // Two cursors advance together: dir through the face directories and next through the
        // table data.
        int dir = directories, next = dataStart;
        for (var f = 0; f < faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(dir + 4), (ushort)faces[f].Count);
            for (var t = 0; t < faces[f].Count; t++)
            {
                var (tag, data) = faces[f][t];
                var rec = dir + 12 + 16 * t;
                Encoding.ASCII.GetBytes(tag).CopyTo(file, rec);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)next);
                // The record keeps the true length, not the padded one, so Tables gives back the
                // same bytes.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)data.Length);
                data.CopyTo(file, next);
                // This rounding to four bytes must match the one used for size, or the last copies
                // would overrun the array.
                next += (data.Length + 3) & ~3;
            }
            dir += 12 + 16 * faces[f].Count;
        }
        return file;
    }

    /// <summary>The smallest face the reader accepts: 1000 units per em, and only 'A' mapped.</summary>
    private static List<(string Tag, byte[] Data)> LatinOnlyFace(short ascent = 800)
    {
        // Units per em sit at byte 18 of head; ascent, descent and the number of advance records
        // sit at bytes 4, 6 and 34 of hhea.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 2);
        // Two 4-byte records: glyph 0 keeps advance 0, and glyph 1 gets 600 units, or 0.6 em.
        var hmtx = new byte[8];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4), 600);

        // cmap: one Windows Unicode subtable, format 4, segments 'A'..'A' (glyph 1) and the closing 0xFFFF.
        var cmap = new byte[12 + 32];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        // A slice over cmap itself, so writes land in the table and offsets below count from the
        // subtable's start.
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub[2..], 32);
        BinaryPrimitives.WriteUInt16BigEndian(sub[6..], 4); // segCountX2
        BinaryPrimitives.WriteUInt16BigEndian(sub[14..], 'A');
        BinaryPrimitives.WriteUInt16BigEndian(sub[16..], 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(sub[20..], 'A');
        BinaryPrimitives.WriteUInt16BigEndian(sub[22..], 0xFFFF);
        // The delta is added to the character code modulo 65536: 'A' is 65, the delta is -64, and
        // the result is glyph 1.
        BinaryPrimitives.WriteInt16BigEndian(sub[24..], (short)(1 - 'A'));
        // 0xFFFF + 1 wraps to 0, so the closing segment maps to the missing glyph.
        BinaryPrimitives.WriteInt16BigEndian(sub[26..], 1);
        return [("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx)];
    }
}
