/*
 * Reads the argument array strictly as pairs of flag and value into one options object. Parse
 * stops at the first mistake and returns null with a message; the caller prints it with the usage
 * text.
 */
using System.Globalization;

namespace Solvarin.Desktop;

/// <summary>Command-line flags for tests and tooling.</summary>
internal sealed class DesktopOptions
{
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Stays 30 unless --frames is given; Parse admits only 1 and up.
    /// </summary>
    public int Frames { get; private set; } = 30;

    /// <summary>Set: the screenshot is the page drawn at this many pixels per page unit, whatever the window's size.</summary>
    public float? Scale { get; private set; }
    public string? Open { get; private set; }
    public string? Server { get; private set; }

    public const string Usage = "usage: Solvarin.Desktop [--open WHAT] [--screenshot PATH [--frames N] [--scale S]] [--server URL]";

    /// <summary>Parses the flags; null with an error text when they are not understood.</summary>
    public static DesktopOptions? Parse(string[] args, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            // A flag in last place fails here before its name is looked at, so a lone "--bogus" is
            // reported as needing a value, not as unknown.
            if (i + 1 >= args.Length || !flag.StartsWith("--", StringComparison.Ordinal))
            {
                error = flag.StartsWith("--", StringComparison.Ordinal) ? flag + " needs a value" : "unexpected argument " + flag;
                return null;
            }
            // Advancing i makes the loop skip the value, which may itself start with dashes:
            // "--open --frames" sets Open to "--frames". A repeated flag overwrites the earlier
            // value.
            var value = args[++i];
            switch (flag)
            {
                case "--screenshot":
                    o.Screenshot = value;
                    break;
                case "--frames":
                    // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" fail, as does a
                    // number too large for int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--scale":
                    // The negated comparison also refuses NaN, which "scale <= 0f" would let
                    // through.
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var scale)
                        || !(scale > 0f) || scale > 8f)
                    {
                        error = "--scale needs a number above 0 and at most 8";
                        return null;
                    }
                    o.Scale = scale;
                    break;
                case "--open":
                    o.Open = value;
                    break;
                case "--server":
                    o.Server = value;
                    break;
                default:
                    error = "unknown flag " + flag;
                    return null;
            }
        }
        return o;
    }
}
