/*
 * Checks symbol lookup by name in native libraries at two levels. NativeSymbols.Find is run on the
 * raylib loaded in this process, while ElfSymbols and MachOSymbols are run on file bytes, either
 * built by hand or read from the NuGet package folder. The byte-level cases cover malformed input,
 * which must end in InvalidDataException.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvarin.Desktop.Tests;

public sealed class ElfSymbolsTests
{
    [LinuxFact]
    public void TheLoadedRaylibGivesTheHiddenButtonCallbackSetterAndRefusesWhatItLacks()
    {
        Assert.True(NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library));
        // The first name is an exported anchor and the second is the symbol wanted. On a null
        // result, reason carries the text that the assertions below match.
        var setter = NativeSymbols.Find(library, "GetWindowHandle", "glfwSetMouseButtonCallback", out var reason);
        Assert.True(setter is not null, reason);
        // An address equal to the anchor's would mean the lookup had returned its starting point
        // instead of the setter.
        Assert.NotEqual(NativeLibrary.GetExport(library, "GetWindowHandle"), setter!.Value);

        Assert.Null(NativeSymbols.Find(library, "GetWindowHandle", "glfwNoSuchFunction", out reason));
        Assert.Contains("no symbol table entry", reason);
        Assert.Null(NativeSymbols.Find(library, "NoSuchExport", "glfwSetMouseButtonCallback", out reason));
        Assert.Contains("not exported", reason);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 0x90, 0x00 })] // a Windows library
    [InlineData(new byte[] { 0x7F, 0x45, 0x4C, 0x46, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // 32-bit
    public void WhatIsNotA64BitElfFileIsRefused(byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(file, ["GetWindowHandle"]));
    }

    [Theory]
    [InlineData(0x28, 0x80000000UL)] // a section table past what a file can hold
    [InlineData(0x28, 0x1000UL)]     // a section table past the end of this one
    public void ADamagedSectionTableIsRefusedWithAClearError(int field, ulong value)
    {
        // A 64-byte file holds exactly one ELF64 header: class 2 (64-bit), data 1 (little-endian).
        // It claims one section entry of 64 bytes, so the table offset written at 0x28 is what
        // makes it invalid. 0x1000 is 4096, beyond the 64 bytes, and 0x80000000 is one more than
        // an int can hold.
        var file = new byte[64];
        new byte[] { 0x7F, 0x45, 0x4C, 0x46, 2, 1, 1 }.CopyTo(file, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3A), 64);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3C), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(field), value);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(file, ["GetWindowHandle"]));
    }

    // The macOS libraries raylib ships, read here as the game reads its own on a Mac; the offsets are what the
    // toolchain's nm prints for these files of Raylib-cs 7.0.2.
    [Theory]
    [InlineData("osx-arm64", 0x8a534UL, 0x120834UL)]
    [InlineData("osx-x64", 0x9b170UL, 0x155c30UL)]
    public void TheMacLibrariesGiveTheHiddenButtonCallbackSetter(string runtime, ulong anchor, ulong setter)
    {
        var packages = typeof(ElfSymbolsTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "NuGetPackageRoot").Value!;
        var dylib = Path.Combine(packages, "raylib-cs", "7.0.2", "runtimes", runtime, "native", "libraylib.dylib");
        Assert.True(File.Exists(dylib), "raylib's macOS library is not in the package folder: " + dylib);

        // A name that is not found is left out of the result and does not throw, so one call can
        // mix present and absent names.
        var found = MachOSymbols.Functions(File.ReadAllBytes(dylib), ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwNoSuchFunction"]);

        Assert.Equal(anchor, found["GetWindowHandle"]);
        Assert.Equal(setter, found["glfwSetMouseButtonCallback"]);
        Assert.False(found.ContainsKey("glfwNoSuchFunction"));
        // The first 64 bytes keep the Mach-O header but cut off the data it refers to.
        Assert.Throws<InvalidDataException>(() => MachOSymbols.Functions(File.ReadAllBytes(dylib).AsSpan(0, 64), ["GetWindowHandle"]));
    }
}
