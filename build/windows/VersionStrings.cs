// The version strings of a Windows program: dotnet run build/windows/VersionStrings.cs -- FILE.exe [Key=Value...]
// Prints every string of the program's version resource (what the file's properties and Task Manager show); with
// Key=Value arguments it first sets those existing strings. The compiler names the managed library in
// OriginalFilename and InternalName and the launcher copies them as they are, so the release sets them to the
// launcher's own name here. The resource is rebuilt in its place and may only shrink; a longer one is refused.
using System.Buffers.Binary;
using System.Text;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: VersionStrings.cs FILE.exe [Key=Value...]");
    return 2;
}
var path = args[0];
var file = File.ReadAllBytes(path);
var (dataEntry, dataOffset, dataSize) = FindVersionResource(file);
var root = Node.Parse(file.AsSpan(dataOffset, dataSize));
var strings = root.Children.Where(c => c.Key == "StringFileInfo").SelectMany(c => c.Children).SelectMany(t => t.Children).ToList();
foreach (var assignment in args.Skip(1))
{
    var equals = assignment.IndexOf('=');
    if (equals <= 0)
    {
        Console.Error.WriteLine("version: expected Key=Value, not " + assignment);
        return 2;
    }
    var key = assignment[..equals];
    var matches = strings.Where(s => s.Key == key).ToList();
    if (matches.Count == 0)
    {
        Console.Error.WriteLine("version: " + path + " has no string " + key);
        return 1;
    }
    foreach (var s in matches) s.Value = Encoding.Unicode.GetBytes(assignment[(equals + 1)..] + "\0");
}
if (args.Length > 1)
{
    var blob = root.Write();
    if (blob.Length > dataSize)
    {
        Console.Error.WriteLine($"version: the new resource ({blob.Length} bytes) does not fit in the old one ({dataSize} bytes)");
        return 1;
    }
    blob.CopyTo(file, dataOffset);
    Array.Clear(file, dataOffset + blob.Length, dataSize - blob.Length);
    BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(dataEntry + 4), (uint)blob.Length);
    File.WriteAllBytes(path, file);
}
foreach (var s in strings) Console.WriteLine($"{s.Key}={s.Text}");
return 0;

// The file offsets of the first version resource's data entry and its data, and the data's size.
static (int Entry, int Offset, int Size) FindVersionResource(byte[] pe)
{
    const int VersionType = 16;
    var header = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(0x3C));
    if (BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(header)) != 0x4550) throw new InvalidDataException("not a PE file");
    var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 6));
    var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 20));
    var optional = header + 24;
    var directories = optional + (BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional)) == 0x20B ? 112 : 96);
    var resourceRva = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(directories + 2 * 8));
    int FileOffset(int rva)
    {
        for (var s = 0; s < sectionCount; s++)
        {
            var section = optional + optionalSize + s * 40;
            var virtualSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(section + 8));
            var address = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(section + 12));
            var rawSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(section + 16));
            var raw = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(section + 20));
            if (rva >= address && rva < address + Math.Max(virtualSize, rawSize)) return rva - address + raw;
        }
        throw new InvalidDataException("an address outside every section");
    }
    if (resourceRva == 0) throw new InvalidDataException("no resources");
    var resources = FileOffset(resourceRva);
    // Type, then name, then language: the first entry of each level below the version type.
    int Entry(int directory, int? id)
    {
        var count = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(directory + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(directory + 14));
        for (var i = 0; i < count; i++)
        {
            var entry = directory + 16 + 8 * i;
            if (id is null || BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(entry)) == id)
                return (int)(BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(entry + 4)) & 0x7FFFFFFF);
        }
        throw new InvalidDataException("no version resource");
    }
    var names = resources + Entry(resources, VersionType);
    var languages = resources + Entry(names, null);
    var data = resources + Entry(languages, null);
    var rva = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(data));
    var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(data + 4));
    return (data, FileOffset(rva), size);
}

// One block of the version resource: its key, its value (text when Type is 1) and the blocks inside it.
internal sealed class Node
{
    public string Key = "";
    public ushort Type;
    public byte[] Value = [];
    public List<Node> Children = [];

    public string Text => Type == 1 ? Encoding.Unicode.GetString(Value).TrimEnd('\0') : Convert.ToHexString(Value);

    public static Node Parse(ReadOnlySpan<byte> data)
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(data);
        var valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]);
        var node = new Node { Type = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]) };
        var at = 6;
        while (BinaryPrimitives.ReadUInt16LittleEndian(data[at..]) != 0) at += 2;
        node.Key = Encoding.Unicode.GetString(data[6..at]);
        at = Align(at + 2);
        var valueBytes = node.Type == 1 ? valueLength * 2 : valueLength;
        node.Value = data.Slice(at, Math.Min(valueBytes, length - at)).ToArray();
        at = Align(at + node.Value.Length);
        while (at < length)
        {
            var child = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            if (child == 0) break;
            node.Children.Add(Parse(data.Slice(at, child)));
            at = Align(at + child);
        }
        return node;
    }

    public byte[] Write()
    {
        using var output = new MemoryStream();
        output.Write(new byte[6]);
        output.Write(Encoding.Unicode.GetBytes(Key + "\0"));
        Pad(output);
        output.Write(Value);
        foreach (var child in Children)
        {
            Pad(output);
            output.Write(child.Write());
        }
        var bytes = output.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)bytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)(Type == 1 ? Value.Length / 2 : Value.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Type);
        return bytes;
    }

    private static int Align(int at) => (at + 3) & ~3;

    private static void Pad(MemoryStream output)
    {
        while (output.Length % 4 != 0) output.WriteByte(0);
    }
}
