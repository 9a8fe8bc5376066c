using System.Numerics;

namespace Solvarin.Game;

/// <summary>Everything the game asks of the program that runs it (a window or a test).</summary>
public interface IPlatform
{
    /// <summary>Size of the window's client area in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The area the page may use, in pixels from the top-left; empty means the whole screen.</summary>
    RectF SafeArea { get; }

    /// <summary>Real time since start in seconds, unaffected by any pause.</summary>
    double Time { get; }

    /// <summary>Real duration of the last frame in seconds.</summary>
    float FrameTime { get; }

    void SetTargetFrameRate(int fps);

    /// <summary>A packaged font by resource name, or null when it is not there.</summary>
    FontFace? LoadFont(string name);

    /// <summary>The first installed system font of the given family names (any Japanese-capable font
    /// when none matches), or null.</summary>
    FontFace? LoadSystemFont(IReadOnlyList<string> families);

    /// <summary>The audio output, or null when no device can be opened (the host logs that once).</summary>
    IAudioOutput? OpenAudio();

    string GetClipboard();

    void SetClipboard(string text);

    /// <summary>One English diagnostic line.</summary>
    void Log(string line);

    /// <summary>Draws <paramref name="element"/> and its subtree on Ink into an image of the element's size times
    /// <paramref name="scale"/> (pixels per element unit) and writes it to <paramref name="path"/> as PNG, making
    /// its folder; false, with a log line, when it could not be written.</summary>
    bool WritePng(UiElement element, float scale, string path);

    /// <summary>Opens an existing file with the desktop's default handler for its kind; false, with a log line,
    /// when there is no such file or no handler could be started.</summary>
    bool OpenFile(string path);

    /// <summary>As <see cref="OpenFile(string)"/>; <paramref name="failedLater"/> runs, on any thread, when the
    /// handler did start but then found it could not show the file. Hosts that cannot tell never call it.</summary>
    bool OpenFile(string path, Action failedLater) => OpenFile(path);

    /// <summary>Opens an existing folder in the desktop's file manager; false, with a log line, when there is no
    /// such folder or nothing could be started. Hosts without one refuse.</summary>
    bool OpenFolder(string path) => false;
}
