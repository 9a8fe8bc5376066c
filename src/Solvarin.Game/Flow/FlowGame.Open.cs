using System.Reflection;

namespace Solvarin.Game;

// Opening a screen by name at start-up (--open WHAT); each screen family marks its own entry point.
public sealed partial class FlowGame
{
    private static readonly Lazy<IReadOnlyList<(OpenTargetAttribute Target, MethodInfo Method)>> OpenTargetMethods = new(FindOpenTargets);

    /// <summary>How every openable screen is written, in a stable order.</summary>
    public static IReadOnlyList<string> OpenUsages => OpenTargetMethods.Value.Select(t => t.Target.Usage).ToList();

    /// <summary>Whether <paramref name="what"/> names a known screen (the argument is checked on opening).</summary>
    public static bool IsOpenTarget(string what) => FindTarget(what, out _) is not null;

    /// <summary>Opens a screen by name; false when the name or its argument is not accepted.</summary>
    public bool Open(string what)
    {
        var method = FindTarget(what, out var argument);
        if (method is null) return false;
        return method.Invoke(this, [argument]) is true;
    }

    [OpenTarget("home", "home")]
    private bool OpenHome(string? argument)
    {
        if (argument is not null) return false;
        Home();
        return true;
    }

    private static MethodInfo? FindTarget(string what, out string? argument)
    {
        var colon = what.IndexOf(':');
        var name = colon < 0 ? what : what[..colon];
        argument = colon < 0 ? null : what[(colon + 1)..];
        foreach (var (target, method) in OpenTargetMethods.Value)
            if (string.Equals(target.Name, name, StringComparison.Ordinal)) return method;
        return null;
    }

    private static IReadOnlyList<(OpenTargetAttribute, MethodInfo)> FindOpenTargets() =>
        typeof(FlowGame).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(m => (Target: m.GetCustomAttribute<OpenTargetAttribute>(), Method: m))
            .Where(t => t.Target is not null && t.Method.ReturnType == typeof(bool)
                && t.Method.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
            .Select(t => (t.Target!, t.Method))
            .OrderBy(t => t.Item1.Name == "home" ? 0 : 1).ThenBy(t => t.Item1.Name, StringComparer.Ordinal)
            .ToList();
}
