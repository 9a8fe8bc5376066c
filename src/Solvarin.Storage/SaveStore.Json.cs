using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Solvarin;

public sealed partial class SaveStore
{
    // Far deeper than any save can be; anything beyond it is damage, and the reader stops there instead of recursing.
    private const int MaximumJsonDepth = 64;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private static readonly JsonSerializerOptions JsonOptions = CreateJsonOptions();

    private static JsonSerializerOptions CreateJsonOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(WriteMissingAsEmpty);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            MaxDepth = MaximumJsonDepth,
            // Two values for one key leave no way to tell which one was meant.
            AllowDuplicateProperties = false,
            // Keeps Japanese names readable in the file; the file is never embedded in a web page.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// Missing strings are written as "" and missing arrays and lists as [], never as null; a null string in
    /// a file reads as "", so callers never meet a null text.
    /// </summary>
    private static void WriteMissingAsEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            var empty = EmptyValue(property.PropertyType);
            if (empty is null)
            {
                continue;
            }

            if (property.Get is { } get)
            {
                property.Get = owner => get(owner) ?? empty;
            }

            if (property.PropertyType == typeof(string) && property.Set is { } set)
            {
                property.Set = (owner, value) => set(owner, value ?? string.Empty);
            }
        }
    }

    private static object? EmptyValue(Type type)
    {
        if (type == typeof(string))
        {
            return string.Empty;
        }

        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Activator.CreateInstance(type);
        }

        return null;
    }

    internal static byte[] Serialize(PlayerSave data) => JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions);

    /// <summary>A deep copy of the record, through the file format itself, so it writes exactly as the original.</summary>
    public static PlayerSave Copy(PlayerSave data) =>
        Parse(Serialize(data)) ?? throw new InvalidOperationException("The record did not survive its own format.");

    /// <summary>Parses a whole save file. Throws on anything that is not strict UTF-8 JSON of the record's shape.</summary>
    internal static PlayerSave? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }

        // Invalid bytes must make the file damaged, never turn into replacement characters.
        if (!Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("The save file is not valid UTF-8.");
        }

        return JsonSerializer.Deserialize<PlayerSave>(bytes, JsonOptions);
    }

    /// <summary>
    /// For a well-formed JSON file that does not fit this version's record: does it still announce a newer
    /// format? Such a file must never be overwritten, even though it cannot be read here.
    /// </summary>
    private static bool AnnouncesNewerVersion(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }

        try
        {
            // A token reader keeps no tree and does not recurse, so a newer layout may nest as deep as it likes.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaximumSaveBytes });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            var newer = false;
            var inBrain = false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 1)
                {
                    inBrain = false;
                    continue;
                }

                if (reader.TokenType != JsonTokenType.PropertyName)
                {
                    continue;
                }

                var depth = reader.CurrentDepth;
                var isVersion = depth == 1 && reader.ValueTextEquals(nameof(PlayerSave.Version));
                var isBrain = depth == 1 && reader.ValueTextEquals(nameof(PlayerSave.Brain));
                var isSchema = depth == 2 && inBrain && reader.ValueTextEquals("Schema");
                if (!reader.Read())
                {
                    return false;
                }

                if ((isVersion && NumberAbove(ref reader, 1)) || (isSchema && NumberAbove(ref reader, 2)))
                {
                    newer = true;
                }

                if (depth == 1)
                {
                    inBrain = isBrain && reader.TokenType == JsonTokenType.StartObject;
                }
            }

            // Reaching the end means the file is whole JSON; a torn or garbled one threw and counts as damage.
            return newer;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool NumberAbove(ref Utf8JsonReader reader, double limit) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var number) && number > limit;
}
