/*
 * Binds each options class by reflection over its writable properties, and the same property list
 * decides the accepted keys, the changed settings and the help text, so a new property appears in
 * all three by itself. Read binds every section, then asks each options object for its problem,
 * and builds an instance only when there is none. Changed and Help walk one shared section list,
 * Changed against fresh defaults and Help with the defaults as the values.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Solvarin.RoomServer;

/// <summary>
/// The server's own sections ("Rooms", "Node", "Metrics") read from configuration: unknown keys and values of the
/// wrong type end the start with the key's name, and the settings that differ from the defaults can be listed.
/// </summary>
public sealed partial class ServerSettings
{
    // Shown only as set or not: a Redis connection string may carry a password.
    private static readonly HashSet<string> Secrets = new(StringComparer.OrdinalIgnoreCase)
    {
        "Node:MembershipConnection", "Node:ClusterCertificatePassword",
    };

    private ServerSettings(RoomOptions rooms, NodeOptions node, MetricsOptions metrics)
    {
        Rooms = rooms;
        Node = node;
        Metrics = metrics;
    }

    public RoomOptions Rooms { get; }

    public NodeOptions Node { get; }

    public MetricsOptions Metrics { get; }

    /// <summary>Reads and checks the three sections; the exception's message is one line naming the setting.</summary>
    public static ServerSettings Read(IConfiguration configuration)
    {
        var rooms = Bind<RoomOptions>(configuration, RoomOptions.Section);
        var node = Bind<NodeOptions>(configuration, NodeOptions.Section);
        var metrics = Bind<MetricsOptions>(configuration, MetricsOptions.Section);
        // Runs after all three sections are bound, so an unknown key in the last is reported ahead
        // of a problem in the first. The ?? chain stops at the first problem found.
        if ((rooms.Problem() ?? node.Problem() ?? metrics.Problem()) is { } problem)
        {
            throw new RoomSettingsException(problem);
        }

        return new ServerSettings(rooms, node, metrics);
    }

    /// <summary>"Section:Key=value" for every setting that differs from its default, secrets as "(set)".</summary>
    public IEnumerable<string> Changed()
    {
        foreach (var (section, value, defaults) in Sections())
        {
            foreach (var property in Settable(value.GetType()))
            {
                var now = property.GetValue(value);
                // The static Equals accepts null on either side and compares boxed numbers by
                // value, where == would compare references.
                if (Equals(now, property.GetValue(defaults)))
                {
                    continue;
                }

                // Must have the "Section:Property" form of the entries in Secrets; a setting
                // missing there is printed with its value.
                var key = section + ":" + property.Name;
                yield return key + "=" + (Secrets.Contains(key) ? "(set)" : Text(now));
            }
        }
    }

    /// <summary>Every setting with its default, for --help.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        foreach (var (section, value, _) in Sections(new RoomOptions(), new NodeOptions(), new MetricsOptions()))
        {
            foreach (var property in Settable(value.GetType()))
            {
                var shown = Text(property.GetValue(value));
                var setting = $"--{section}:{property.Name}=<{Placeholder(property.PropertyType)}>";
                text.Append(CultureInfo.InvariantCulture,
                    $"  {setting,-48} default {(shown.Length == 0 ? "(none)" : shown)}\n");
            }
        }

        return text.ToString();
    }

    private IEnumerable<(string Section, object Value, object Defaults)> Sections() =>
        Sections(Rooms, Node, Metrics);

    private static IEnumerable<(string Section, object Value, object Defaults)> Sections(RoomOptions rooms,
        NodeOptions node, MetricsOptions metrics)
    {
        yield return (RoomOptions.Section, rooms, new RoomOptions());
        yield return (NodeOptions.Section, node, new NodeOptions());
        yield return (MetricsOptions.Section, metrics, new MetricsOptions());
    }

    private static T Bind<T>(IConfiguration configuration, string name) where T : new()
    {
        var section = configuration.GetSection(name);
        var known = Settable(typeof(T)).Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // The binder ignores keys that match no property, so without this check a misspelt one
        // would silently leave the default in force.
        foreach (var child in section.GetChildren())
        {
            if (!known.Contains(child.Key))
            {
                throw new RoomSettingsException($"{child.Path} is not a setting of this server (--help lists them).");
            }
        }

        try
        {
            // Get returns null for a section that is absent, which then means all defaults.
            return section.Get<T>() ?? new T();
        }
        catch (InvalidOperationException e) when (FailedValue().Match(e.Message) is { Success: true } failed)
        {
            // The path counts from the configuration's root, and its last part is the property: in
            // "Node:SiloPort" the last colon is at 4, so the slice from 5 gives "SiloPort".
            var path = failed.Groups[1].Value;
            var property = typeof(T).GetProperty(path[(path.LastIndexOf(':') + 1)..],
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            throw new RoomSettingsException(
                $"{path}: '{configuration[path]}' is not {Kind(property?.PropertyType ?? typeof(string))}.");
        }
    }

    /// <summary>
    /// Get-only properties are left out: configuration cannot set them, so Bind refuses their names
    /// as unknown.
    /// </summary>
    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    /// <summary>
    /// Types without a branch count as text; a new one needs a branch here and in Placeholder.
    /// </summary>
    private static string Kind(Type type) =>
        type == typeof(int) ? "a whole number"
        : type == typeof(double) ? "a number"
        : type == typeof(bool) ? "true or false"
        : "text";

    private static string Placeholder(Type type) =>
        type == typeof(int) ? "integer"
        : type == typeof(double) ? "number"
        : type == typeof(bool) ? "true|false"
        : "text";

    /// <summary>
    /// Independent of the machine's culture, so 0.5 never prints as 0,5; null becomes empty, which
    /// Help shows as (none).
    /// </summary>
    private static string Text(object? value) => value switch
    {
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Captures the quoted path in the binder's conversion error. If the message does not match,
    /// Bind's filter lets the exception through unchanged.
    /// </summary>
    [GeneratedRegex("at '([^']+)' to type")]
    private static partial Regex FailedValue();
}
