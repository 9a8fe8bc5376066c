namespace Solvarin.Game;

/// <summary>An RGBA picture made by the game (8 bits per channel, rows top to bottom).</summary>
public sealed class UiImage
{
    public UiImage(string name, int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The host's uploaded texture, kept with the image so it is made once.</summary>
    public object? HostTexture { get; set; }

    public float AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3] / 255f;
}
