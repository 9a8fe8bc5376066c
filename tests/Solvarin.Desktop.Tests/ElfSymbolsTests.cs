/*
 * Tests the lookup of functions that a native library contains but does not export. The first test
 * runs ElfSymbols.Find on the raylib library that is really loaded; the others pass hand-made
 * bytes to ElfSymbols.Functions, which must reject them with InvalidDataException.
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
        var setter = ElfSymbols.Find(library, "GetWindowHandle", "glfwSetMouseButtonCallback", out var reason);
        Assert.True(setter is not null, reason);
        // The setter must have an address of its own, not that of the exported function used as
        // the known point.
        Assert.NotEqual(NativeLibrary.GetExport(library, "GetWindowHandle"), setter!.Value);

        // The two failures give different reasons: first the wanted symbol is missing, then the
        // export it is looked up from.
        Assert.Null(ElfSymbols.Find(library, "GetWindowHandle", "glfwNoSuchFunction", out reason));
        Assert.Contains("no symbol table entry", reason);
        Assert.Null(ElfSymbols.Find(library, "NoSuchExport", "glfwSetMouseButtonCallback", out reason));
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
        // A bare 64-byte ELF header: 64-bit, little-endian, version 1, announcing one section
        // header of 64 bytes. Only the table's offset at 0x28 is wrong, so it must be what causes
        // the refusal. 0x1000 is 4096, past these 64 bytes, and 0x80000000 is one more than an int
        // can hold.
        var file = new byte[64];
        new byte[] { 0x7F, 0x45, 0x4C, 0x46, 2, 1, 1 }.CopyTo(file, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3A), 64);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3C), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(field), value);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(file, ["GetWindowHandle"]));
    }
}
