/*
 * Draws the mascot's mesh in software at eight sizes and packs the results into three icon files.
 * The mesh is built once; Render fits it onto a tile for each size, and Png encodes the pixels.
 * Ico and Icns wrap those same PNG bytes in their own containers and never draw anew. Until Png
 * converts them, pixels are floats from 0 to 1, four per pixel, row by row, with straight alpha.
 */
#:project ../../src/Solvarin.Game/Solvarin.Game.csproj
// Renders the companion mascot with the game's own art code into the icons the releases ship:
//   dotnet run build/icon/MakeIcon.cs -- OUTPUT_DIR
// writes solvarin.png (256 px, the window and Linux icon), solvarin.ico (Windows) and solvarin.icns (macOS).
// The results are committed; run it again only when the mascot changes.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Solvarin.Game;

var output = args.Length > 0 ? args[0] : "build/icon";
Directory.CreateDirectory(output);

// The mascot as the home page draws it, at rest (clock 0).
var art = new FlowArt("icon", 0f, 0f, 232f, 194f) { Mascot = true };
var mesh = art.BuildMesh();

var images = new Dictionary<int, byte[]>();
// Must cover 256 and every size that Ico and Icns ask for, since a missing one fails on the
// dictionary lookup.
foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512, 1024 }) images[size] = Png(Render(mesh, size), size);

File.WriteAllBytes(Path.Combine(output, "solvarin.png"), images[256]);
File.WriteAllBytes(Path.Combine(output, "solvarin.ico"), Ico(images, [16, 32, 48, 64, 128, 256]));
File.WriteAllBytes(Path.Combine(output, "solvarin.icns"), Icns(images));
Console.WriteLine("icons written to " + Path.GetFullPath(output));
return 0;

// Rounded ink tile with the mascot fitted inside, 4x4 supersampled.
static float[] Render(MeshBuilder mesh, int size)
{
    // Work happens on a canvas four times as wide and high, so memory grows quickly: size 1024
    // needs 4096 x 4096 pixels of four floats, or 256 MiB.
    const int ss = 4;
    var n = size * ss;
    var rgba = new float[n * n * 4];
    var radius = n * 0.2f;
    var ink = Palette.Ink;
    for (var y = 0; y < n; y++)
    {
        for (var x = 0; x < n; x++)
        {
            // Tests the pixel's centre, hence the half. Pixels outside the tile keep their zeros
            // and stay transparent.
            if (!InRoundedSquare(x + 0.5f, y + 0.5f, n, radius)) continue;
            Blend(rgba, n, x, y, ink);
        }
    }

    // Fit the mascot's bounds (its ring is the widest part) into the tile with a margin.
    var verts = mesh.Vertices;
    Vector2 min = new(float.MaxValue), max = new(float.MinValue);
    foreach (var v in verts)
    {
        min = Vector2.Min(min, v.Position);
        max = Vector2.Max(max, v.Position);
    }
    var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
    // The longer side fills 84 percent of the tile, leaving at least 8 percent on each side; one
    // scale for both axes keeps the proportions.
    var scale = n * 0.84f / extent;
    var centre = (min + max) / 2f;
    var offset = new Vector2(n / 2f) - centre * scale;

    var idx = mesh.Indices;
    // Triangles are painted in index order, so later ones cover earlier ones, and each takes the
    // colour of its first vertex.
    for (var t = 0; t + 2 < idx.Length; t += 3)
    {
        var a = verts[idx[t]];
        var b = verts[idx[t + 1]];
        var c = verts[idx[t + 2]];
        Triangle(rgba, n, a.Position * scale + offset, b.Position * scale + offset, c.Position * scale + offset, a.Color);
    }

    // Box-filter down to the final size.
    var result = new float[size * size * 4];
    for (var y = 0; y < size; y++)
    {
        for (var x = 0; x < size; x++)
        {
            for (var k = 0; k < 4; k++)
            {
                // Averages the 16 samples behind each output pixel, which smooths edges: 4 opaque
                // samples and 12 empty ones give an alpha of 0.25.
                var sum = 0f;
                for (var sy = 0; sy < ss; sy++)
                {
                    for (var sx = 0; sx < ss; sx++)
                        sum += rgba[((y * ss + sy) * n + x * ss + sx) * 4 + k];
                }
                result[(y * size + x) * 4 + k] = sum / (ss * ss);
            }
        }
    }
    return result;
}

static bool InRoundedSquare(float x, float y, int n, float r)
{
    // Finds the nearest point of the inner square, inset by the radius, and measures the distance
    // to it. With n = 64 and r = 12.8, the corner point (0.5, 0.5) is about 17.4 away and falls
    // outside, while (0.5, 32) is 12.3 away and falls inside.
    var cx = Math.Clamp(x, r, n - r);
    var cy = Math.Clamp(y, r, n - r);
    var dx = x - cx;
    var dy = y - cy;
    return dx * dx + dy * dy <= r * r;
}

static void Triangle(float[] rgba, int n, Vector2 a, Vector2 b, Vector2 c, Color color)
{
    // Twice the signed area. Dividing the edge values by it makes them positive inside the
    // triangle for either winding; a triangle with almost no area is skipped before that division.
    var area = Cross(b - a, c - a);
    if (MathF.Abs(area) < 1e-6f) return;
    var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
    var x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
    var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
    var y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
    for (var y = y0; y <= y1; y++)
    {
        for (var x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var w0 = Cross(b - a, p - a) / area;
            var w1 = Cross(c - b, p - b) / area;
            var w2 = Cross(a - c, p - c) / area;
            // A weight of zero counts as inside, so no gap opens along an edge shared by two
            // triangles.
            if (w0 >= 0f && w1 >= 0f && w2 >= 0f) Blend(rgba, n, x, y, color);
        }
    }
}

static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

// Source-over with straight (not premultiplied) alpha.
static void Blend(float[] rgba, int n, int x, int y, Color c)
{
    var i = (y * n + x) * 4;
    var da = rgba[i + 3];
    // Half-opaque colour over an opaque pixel gives 0.5 + 1 x 0.5 = 1; over an empty pixel it
    // gives 0.5, and the division below then restores the full colour. A zero result returns early
    // to avoid dividing by it.
    var oa = c.A + da * (1f - c.A);
    if (oa <= 0f) return;
    rgba[i] = (c.R * c.A + rgba[i] * da * (1f - c.A)) / oa;
    rgba[i + 1] = (c.G * c.A + rgba[i + 1] * da * (1f - c.A)) / oa;
    rgba[i + 2] = (c.B * c.A + rgba[i + 2] * da * (1f - c.A)) / oa;
    rgba[i + 3] = oa;
}

static byte[] Png(float[] rgba, int size)
{
    var raw = new byte[size * (size * 4 + 1)];
    for (var y = 0; y < size; y++)
    {
        raw[y * (size * 4 + 1)] = 0; // no filter
        for (var x = 0; x < size * 4; x++)
            raw[y * (size * 4 + 1) + 1 + x] = (byte)MathF.Round(Math.Clamp(rgba[y * size * 4 + x], 0f, 1f) * 255f);
    }
    using var compressed = new MemoryStream();
    // Disposing the ZLibStream writes the end of the compressed data, so this must happen before
    // the buffer is copied into IDAT.
    using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

    using var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    // The last three bytes stay zero: standard compression, standard filtering, no interlacing.
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
    header[8] = 8; // bit depth
    header[9] = 6; // RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", compressed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    var head = new byte[8];
    BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
    System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
    s.Write(head);
    s.Write(data);
    var crc = new byte[4];
    // The checksum covers the type and the data but not the length, so it starts at the fifth byte
    // of the head.
    BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
    s.Write(crc);
}

static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
{
    // The running value carries over from type to data, which gives the same result as one joined
    // array.
    var crc = 0xFFFFFFFFu;
    foreach (var span in new[] { type.ToArray(), data.ToArray() })
    {
        foreach (var b in span)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
    }
    return ~crc;
}

// An icon directory whose entries are PNG images (read by every Windows since Vista).
static byte[] Ico(Dictionary<int, byte[]> images, int[] sizes)
{
    using var s = new MemoryStream();
    using var w = new BinaryWriter(s);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)sizes.Length);
    // The images follow the 6-byte header and one 16-byte entry each, so with six sizes the first
    // starts at byte 102.
    var offset = 6 + 16 * sizes.Length;
    foreach (var size in sizes)
    {
        // One byte cannot hold 256, and the format writes that size as 0.
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(images[size].Length);
        w.Write(offset);
        offset += images[size].Length;
    }
    // Must use the same order as the entries above, or their offsets would point to the wrong
    // images.
    foreach (var size in sizes) w.Write(images[size]);
    w.Flush();
    return s.ToArray();
}

// The macOS icon family, PNG entries only.
static byte[] Icns(Dictionary<int, byte[]> images)
{
    (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
    using var body = new MemoryStream();
    foreach (var (type, size) in entries)
    {
        var head = new byte[8];
        System.Text.Encoding.ASCII.GetBytes(type, head);
        // Lengths are big-endian and include the 8-byte head itself: a 1000-byte PNG is recorded
        // as 1008. The file header below counts itself in the same way.
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), images[size].Length + 8);
        body.Write(head);
        body.Write(images[size]);
    }
    var file = new byte[8 + body.Length];
    System.Text.Encoding.ASCII.GetBytes("icns", file);
    BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
    body.ToArray().CopyTo(file, 8);
    return file;
}
