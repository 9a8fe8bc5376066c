using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Solvarin;

public static partial class SaveStore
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

    /// <summary>Missing strings are written as "" and missing arrays and lists as [], never as null.</summary>
    private static void WriteMissingAsEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            var empty = EmptyValue(property.PropertyType);
            if (empty is null || property.Get is not { } get)
            {
                continue;
            }

            property.Get = owner => get(owner) ?? empty;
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
    /// For a file that does not fit this version's record: does it still announce a newer format?
    /// Such a file must never be overwritten, even though it cannot be read here.
    /// </summary>
    private static bool AnnouncesNewerVersion(byte[] bytes)
    {
        try
        {
            var memory = bytes.AsMemory();
            if (memory.Span.StartsWith(Utf8Bom))
            {
                memory = memory[Utf8Bom.Length..];
            }

            using var document = JsonDocument.Parse(memory, new JsonDocumentOptions { MaxDepth = MaximumJsonDepth });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var property in root.EnumerateObject())
            {
                if (property.NameEquals(nameof(PlayerSave.Version)) && NumberAbove(property.Value, 1))
                {
                    return true;
                }

                if (property.NameEquals(nameof(PlayerSave.Brain)) && property.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var field in property.Value.EnumerateObject())
                    {
                        if (field.NameEquals("Schema") && NumberAbove(field.Value, 2))
                        {
                            return true;
                        }
                    }
                }
            }

            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool NumberAbove(JsonElement value, double limit) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && number > limit;
}
