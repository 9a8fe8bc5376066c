#:property PublishAot=false
// Checks a macOS bundle built on Linux, file by file: dotnet run build/macos/CheckBundle.cs -- Solvarin.app
// Exits 0 when only executables lie in Contents/MacOS, every Mach-O file lies in MacOS or Frameworks (Resources
// holds only links to them), the launcher is signed under the bundle identifier, and no library needs a newer
// macOS than Info.plist's LSMinimumSystemVersion promises; else 1, saying what is wrong.
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CheckBundle.cs Solvarin.app");
    return 2;
}
var contents = Path.Combine(args[0], "Contents");
var plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
string Key(string key) => Regex.Match(plist, "<key>" + key + @"</key>\s*<string>([^<]*)</string>").Groups[1].Value;
var minimum = Version.Parse(Key("LSMinimumSystemVersion"));
var identifier = Key("CFBundleIdentifier");
var executable = Path.Combine(contents, "MacOS", Key("CFBundleExecutable"));
var problems = new List<string>();

foreach (var path in Directory.EnumerateFiles(contents, "*", SearchOption.AllDirectories))
{
    var relative = Path.GetRelativePath(contents, path);
    var top = relative.Split(Path.DirectorySeparatorChar)[0];
    if (new FileInfo(path).LinkTarget is { } target)
    {
        var resolved = Path.GetRelativePath(contents, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, target)));
        if (top != "Resources" || !File.Exists(path) || !(resolved.StartsWith("Frameworks/", StringComparison.Ordinal) || resolved.StartsWith("MacOS/", StringComparison.Ordinal)))
            problems.Add(relative + " is a link to " + target + ", not to code in Frameworks or MacOS");
        continue;
    }
    var machO = MachO.TryRead(path);
    if (top == "MacOS" && machO is null) problems.Add(relative + " is not an executable, so does not belong in Contents/MacOS");
    if (machO is null) continue;
    if (top is not ("MacOS" or "Frameworks")) problems.Add(relative + " is code outside Contents/MacOS and Contents/Frameworks");
    if (machO.Minimum > minimum) problems.Add($"{relative} needs macOS {machO.Minimum}, but Info.plist promises {minimum}");
    if (path == executable && machO.Identifier != identifier)
        problems.Add($"the launcher is signed as \"{machO.Identifier}\", not the bundle identifier \"{identifier}\"");
}
if (!File.Exists(executable)) problems.Add("no launcher " + Path.GetRelativePath(contents, executable));
foreach (var p in problems) Console.Error.WriteLine("bundle: " + p);
Console.WriteLine($"bundle: {identifier}, macOS {minimum} and later, {problems.Count} problems");
return problems.Count == 0 ? 0 : 1;

// What a 64-bit Mach-O file says of itself: the oldest macOS it runs on and its code signature's identifier.
internal sealed record MachO(Version Minimum, string? Identifier)
{
    public static MachO? TryRead(string path)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xFEEDFACF) return null;
        var minimum = new Version(0, 0);
        string? identifier = null;
        var at = 32;
        for (var c = 0u; c < BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)); c++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            if (command == 0x32) // LC_BUILD_VERSION: platform, then minos as xxxx.yy.zz
            {
                var encoded = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12));
                minimum = new Version((int)(encoded >> 16), (int)((encoded >> 8) & 0xFF));
            }
            else if (command == 0x24) // LC_VERSION_MIN_MACOSX
            {
                var encoded = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8));
                minimum = new Version((int)(encoded >> 16), (int)((encoded >> 8) & 0xFF));
            }
            else if (command == 0x1D) // LC_CODE_SIGNATURE: a big-endian blob holding the code directory
            {
                var blob = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8));
                var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(blob + 8));
                for (var i = 0; i < count; i++)
                {
                    var offset = blob + (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(blob + 16 + 8 * i));
                    if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset)) != 0xFADE0C02) continue;
                    var name = offset + (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset + 20));
                    identifier = Encoding.UTF8.GetString(file, name, Array.IndexOf(file, (byte)0, name) - name);
                }
            }
            at += size;
        }
        return new MachO(minimum, identifier);
    }
}
