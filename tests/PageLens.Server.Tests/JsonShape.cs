/*
 * Assertions that pin down the shape of JSON answers, with short names for the value kinds so that
 * expected keys read as a compact list.
 */
using System.Text.Json;

namespace PageLens.Server.Tests;

/// <summary>Checks that a JSON object carries exactly the given keys with the given kinds.</summary>
public static class JsonShape
{
    public const JsonValueKind Str = JsonValueKind.String;
    public const JsonValueKind Num = JsonValueKind.Number;
    public const JsonValueKind Obj = JsonValueKind.Object;
    public const JsonValueKind Arr = JsonValueKind.Array;
    /// <summary>
    /// JSON values have separate kinds for true and false; Exactly accepts either when it sees this
    /// one.
    /// </summary>
    public const JsonValueKind Bool = JsonValueKind.True; // true or false

    public static void Exactly(JsonElement element, params (string Key, JsonValueKind Kind)[] keys)
    {
        Assert.Equal(JsonValueKind.Object, element.ValueKind);
        var actual = element.EnumerateObject().Select(p => p.Name).ToList();
        // Sorting both sides ignores key order, while a missing, extra or repeated key still
        // fails.
        Assert.Equal(keys.Select(k => k.Key).OrderBy(k => k, StringComparer.Ordinal), actual.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, kind) in keys)
        {
            var value = element.GetProperty(key).ValueKind;
            if (kind == Bool)
            {
                Assert.True(value is JsonValueKind.True or JsonValueKind.False, $"{key} is {value}, not a boolean");
            }
            else
            {
                Assert.True(value == kind, $"{key} is {value}, not {kind}");
            }
        }
    }

    /// <summary>
    /// Fails for 1.5 or 2147483648; a value that is no number makes TryGetInt32 throw.
    /// </summary>
    public static void Int32(JsonElement element) => Assert.True(element.TryGetInt32(out _), $"{element} is not a 32-bit integer");

    public static List<string> Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToList();
}
