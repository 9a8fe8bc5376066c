// Checks a page capture of a release: dotnet run build/ci/CheckScreenshot.cs -- home.png [--title-end UNITS]
// Exits 0 when the page has the 480:900 shape, the ink background, the cream title and the mint mascot; else 1.
// With --title-end the page is another screen instead, told by where its cream title ends (in page units, as the
// window tests measure it: "SOLVARIN" on home ends near 270, "覚えたこと" near 208).
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

float? titleEnd = null;
// A title end that does not parse fails this test and lands in the usage branch. Exit code 2 keeps
// a wrong call apart from a failed check, which gives 1.
if (args.Length == 3 && args[1] == "--title-end" && float.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var wanted))
{
    titleEnd = wanted;
}
else if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CheckScreenshot.cs PNG [--title-end UNITS]");
    return 2;
}
var (width, height, rgba) = ReadPng(args[0]);
(byte, byte, byte) Pixel(int x, int y) => (rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);

var ink = ((byte)0x11, (byte)0x1C, (byte)0x30);
int drawn = 0, cream = 0, mint = 0, total = 0;
// Every second column of every second row is read, so the counts cover about a quarter of the
// pixels: a 480x900 page gives 108000 samples, of which at least 5400 must differ from the ink.
for (var y = 0; y < height; y += 2)
{
    for (var x = 0; x < width; x += 2)
    {
        var (r, g, b) = Pixel(x, y);
        total++;
        if ((r, g, b) != ink) drawn++;
        if (r > 0xE8 && g > 0xE4 && b > 0xD6) cream++;
        if (Math.Abs(r - 0x9E) < 12 && Math.Abs(g - 0xF5) < 12 && Math.Abs(b - 0xC8) < 12) mint++;
    }
}
var problems = new List<string>();
if (height < 200 || Math.Abs(width * 900.0 / height - 480.0) > 2.0) problems.Add($"the capture is {width}x{height}, not the 480:900 page");
if (Pixel(2, 2) != ink) problems.Add("the corner is not the ink background");
if (drawn < total / 20) problems.Add($"only {drawn} of {total} pixels are drawn");
if (cream <= 50) problems.Add("no cream title text");
if (titleEnd is null && mint <= 200) problems.Add("no mint mascot");
if (titleEnd is { } expected)
{
    // The title is bold cream at size 36 from (28, 62): the rightmost column of the band with two cream pixels.
    var scale = width / 480f;
    var found = 0f;
    // The scan runs from right to left and stops at the first column that qualifies. found is in
    // page units and takes the column's right edge: at twice the page size, x = 539 gives 540 / 2
    // = 270. It stays 0 when no column qualifies.
    for (var x = (int)(452 * scale); x >= (int)(28 * scale) && found == 0f; x--)
    {
        var count = 0;
        for (var y = (int)(66 * scale); y < (int)(110 * scale); y++)
        {
            var (r, g, b) = Pixel(x, y);
            if (r > 0xE8 && g > 0xE4 && b > 0xD6) count++;
        }
        if (count >= 2) found = (x + 1) / scale;
    }
    Console.WriteLine($"screenshot: the title ends at {found:0} page units");
    if (Math.Abs(found - expected) > 14f) problems.Add($"the title ends at {found:0}, not near {expected:0}: another screen shows");
}
Console.WriteLine($"screenshot: {width}x{height}, {drawn} of {total} sampled pixels drawn, {cream} cream, {mint} mint");
foreach (var p in problems) Console.Error.WriteLine("screenshot: " + p);
return problems.Count == 0 ? 0 : 1;

// 8-bit RGB or RGBA, not interlaced: what the game's capture writes.
static (int Width, int Height, byte[] Rgba) ReadPng(string path)
{
    var data = File.ReadAllBytes(path);
    if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0A) throw new InvalidDataException("Not a PNG file.");
    int width = 0, height = 0, channels = 0;
    using var idat = new MemoryStream();
    // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, so a body of 100 bytes
    // moves the position by 112.
    for (var at = 8; at + 8 <= data.Length;)
    {
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
        var body = data.AsSpan(at + 8, length);
        if (type == "IHDR")
        {
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
            if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced images.");
            channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("Only RGB or RGBA images.") };
        }
        else if (type == "IDAT")
        {
            // The compressed stream may be cut anywhere between IDAT chunks, so their bodies are
            // joined in order before inflating.
            idat.Write(body);
        }
        else if (type == "IEND")
        {
            break;
        }
        at += 12 + length;
    }
    idat.Position = 0;
    using var z = new ZLibStream(idat, CompressionMode.Decompress);
    var stride = width * channels;
    // Each row is preceded by one filter byte: 480 RGB pixels take 1441 bytes. ReadExactly throws
    // if the stream holds less.
    var raw = new byte[height * (stride + 1)];
    z.ReadExactly(raw);
    var rgba = new byte[width * height * 4];
    // Rows are decoded against the one above; zeros stand in for the row above the first, and the
    // two buffers trade places after each row.
    var prev = new byte[stride];
    var line = new byte[stride];
    for (var y = 0; y < height; y++)
    {
        var filter = raw[y * (stride + 1)];
        Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
        for (var i = 0; i < stride; i++)
        {
            // The neighbours are a to the left, b above and c above left, a whole pixel away and
            // zero outside the image. a is already decoded because the row is rebuilt in place
            // from left to right.
            int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
            var p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // Filters work modulo 256, so the cast drops the carry: 200 + 100 becomes 44. Filter 4
            // takes the neighbour nearest to a + b - c, with ties going to a, then b: 10, 20 and
            // 15 give p = 15 and so c.
            line[i] = (byte)(line[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                _ => throw new InvalidDataException("Bad filter."),
            });
        }
        for (var x = 0; x < width; x++)
        {
            for (var k = 0; k < 3; k++) rgba[(y * width + x) * 4 + k] = line[x * channels + k];
            rgba[(y * width + x) * 4 + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
        }
        (prev, line) = (line, prev);
    }
    return (width, height, rgba);
}
