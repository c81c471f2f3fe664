using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Data;

/// <summary>
/// The JSON form of plain records: one object per record, each public instance field a key under
/// its own name in declaration order, no other keys, no indentation; ints and enums as numbers,
/// bools as true/false, lists as arrays, text unescaped except where JSON requires it. Reading
/// overwrites an existing object: fields the text names are replaced, others keep their values,
/// unknown keys are ignored. Text written here and read back writes again to the same text.
/// </summary>
public static class RecordJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    // ------------------------------------------------------------------ writing

    public static string ToJson(object record)
    {
        var sb = TextScratch.Builder();
        WriteObject(sb, record);
        return TextScratch.ToStringAndRelease(sb);
    }

    private static void WriteObject(StringBuilder sb, object record)
    {
        sb.Append('{');
        var fields = FieldsOf(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, fields[i].Name);
            sb.Append(':');
            WriteValue(sb, fields[i].FieldType, fields[i].GetValue(record));
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, Type type, object? value)
    {
        if (type == typeof(string))
        {
            // The format has no null text: a missing text is written as empty.
            WriteString(sb, (string?)value ?? "");
        }
        else if (type == typeof(int)) sb.Append(CultureInfo.InvariantCulture, $"{(int)value!}");
        else if (type == typeof(bool)) sb.Append((bool)value! ? "true" : "false");
        else if (type.IsEnum) sb.Append(CultureInfo.InvariantCulture, $"{Convert.ToInt64(value, CultureInfo.InvariantCulture)}");
        else if (type == typeof(long)) sb.Append(CultureInfo.InvariantCulture, $"{(long)value!}");
        else if (type == typeof(float)) sb.Append(CultureInfo.InvariantCulture, $"{(float)value!:R}");
        else if (type == typeof(double)) sb.Append(CultureInfo.InvariantCulture, $"{(double)value!:R}");
        else if (ListElementType(type) is { } element)
        {
            sb.Append('[');
            if (value is IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteValue(sb, element, list[i]);
                }
            }
            sb.Append(']');
        }
        else if (type.IsClass)
        {
            // Like a missing text, a missing record is written as its defaults.
            WriteObject(sb, value ?? Activator.CreateInstance(type)!);
        }
        else throw new NotSupportedException($"Records cannot hold a field of type {type.Name}.");
    }

    private static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // A lone half of a pair cannot be stored as UTF-8; it becomes the replacement character.
                        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        {
                            sb.Append(c).Append(text[i + 1]);
                            i++;
                        }
                        else sb.Append('\uFFFD');
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Overwrites <paramref name="target"/> from the JSON object in <paramref name="json"/>.
    /// The whole text is checked before anything changes, so text that is not a JSON object
    /// leaves the target untouched and gives false with the reason.
    /// </summary>
    public static bool TryOverwrite(string json, object target, out string error) => TryOverwrite(json, target, out error, null);

    /// <summary>
    /// As <see cref="TryOverwrite(string, object, out string)"/>; every value that does not fit its
    /// field (a word where a number belongs, a number too large for an int) is skipped as before
    /// and also named in <paramref name="mismatches"/>, so a caller can refuse such a record.
    /// </summary>
    public static bool TryOverwrite(string json, object target, out string error, List<string>? mismatches)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object but found {doc.RootElement.ValueKind}";
                return false;
            }
            ApplyObject(doc.RootElement, target, mismatches, "");
        }
        error = "";
        return true;
    }

    /// <summary>A new default <typeparamref name="T"/> overwritten from the text, or null when the text is no JSON object.</summary>
    public static T? TryRead<T>(string json) where T : class, new()
    {
        var record = new T();
        return TryOverwrite(json, record, out _) ? record : null;
    }

    private static void ApplyObject(JsonElement obj, object target, List<string>? mismatches, string where)
    {
        var fields = FieldsOf(target.GetType());
        foreach (var property in obj.EnumerateObject())
        {
            var field = Find(fields, property.Name);
            if (field is null) continue;
            string name = where + field.Name;
            if (field.FieldType.IsClass && field.FieldType != typeof(string) && ListElementType(field.FieldType) is null)
            {
                if (property.Value.ValueKind != JsonValueKind.Object)
                {
                    Mismatch(mismatches, name, field.FieldType, property.Value);
                    continue;
                }
                var nested = field.GetValue(target) ?? Activator.CreateInstance(field.FieldType)!;
                ApplyObject(property.Value, nested, mismatches, name + ".");
                field.SetValue(target, nested);
                continue;
            }
            if (TryConvert(property.Value, field.FieldType, out var value, mismatches, name)) field.SetValue(target, value);
            else Mismatch(mismatches, name, field.FieldType, property.Value);
        }
    }

    private static void Mismatch(List<string>? mismatches, string name, Type type, JsonElement found)
    {
        if (mismatches is null) return;
        string expected = type == typeof(string) ? "text" : type == typeof(bool) ? "true or false" : ListElementType(type) is not null ? "a list"
            : type.IsClass ? "an object" : type == typeof(int) || type.IsEnum ? "a whole number from " + int.MinValue + " to " + int.MaxValue : "a number";
        mismatches.Add($"{name}: expected {expected}, found {Describe(found)}");
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => e.GetRawText(),
        };
        // A hostile value may be huge; the message quotes only its start.
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    private static bool TryConvert(JsonElement e, Type type, out object? value, List<string>? mismatches = null, string where = "")
    {
        value = null;
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            if (e.ValueKind == JsonValueKind.Null) { value = ""; return true; }
            return false;
        }
        if (type == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = i; return true; }
            return false;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return false;
        }
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = Enum.ToObject(type, i); return true; }
            return false;
        }
        if (type == typeof(long))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l)) { value = l; return true; }
            return false;
        }
        if (type == typeof(float))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f)) { value = f; return true; }
            return false;
        }
        if (type == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)) { value = d; return true; }
            return false;
        }
        if (ListElementType(type) is { } element)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            if (e.ValueKind == JsonValueKind.Null) { value = list; return true; }
            if (e.ValueKind != JsonValueKind.Array) return false;
            int index = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (element.IsClass && element != typeof(string))
                {
                    if (item.ValueKind != JsonValueKind.Object)
                    {
                        Mismatch(mismatches, where + "[" + index + "]", element, item);
                        index++;
                        continue;
                    }
                    var entry = Activator.CreateInstance(element)!;
                    ApplyObject(item, entry, mismatches, where + "[" + index + "].");
                    list.Add(entry);
                }
                else if (TryConvert(item, element, out var v)) list.Add(v);
                else Mismatch(mismatches, where + "[" + index + "]", element, item);
                index++;
            }
            value = list;
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ metadata

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Declaration order is the key order; metadata tokens follow it within one type.
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    });

    private static FieldInfo? Find(FieldInfo[] fields, string name)
    {
        foreach (var f in fields)
            if (string.Equals(f.Name, name, StringComparison.Ordinal)) return f;
        return null;
    }

    private static Type? ListElementType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
}
