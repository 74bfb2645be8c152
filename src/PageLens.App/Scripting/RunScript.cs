/*
 * Turns JSON text into a checked, ordered list of steps that ScriptRunner can play without looking
 * at JSON again. Load reads a file and hands its text to Parse, which accepts both root shapes and
 * sends each array element through ParseStep. ParseStep finds the single action field, then small
 * readers check its value and build the ScriptStep. Format errors found on the way are
 * ScriptFormatExceptions, and Parse adds the source name and step number to those raised inside a
 * step.
 */
using System.Globalization;
using System.Text.Json;

namespace PageLens.App.Scripting;

/// <summary>
/// A scripted session read from JSON: either an array of steps or
/// <c>{"screenshots": "dir", "steps": [...]}</c>. Each step is an object with one action:
/// <c>wait</c> (seconds), <c>frames</c>, <c>click</c> ([x, y] or "Object/Path"), <c>drag</c>
/// ({"from", "to", "frames"}), <c>key</c>, <c>text</c>, <c>screenshot</c> (file name),
/// <c>waitFor</c> / <c>waitGone</c> (object path, with "seconds" as the limit), <c>log</c>, <c>quit</c>.
/// </summary>
public sealed class RunScript
{
    /// <summary>
    /// Number of pointer moves in a drag whose object has no "frames" field.
    /// </summary>
    public const int DefaultDragFrames = 12;
    /// <summary>
    /// Limit in real seconds for waitFor and waitGone when the step has no "seconds" field.
    /// </summary>
    public const double DefaultWaitForSeconds = 30;

    public RunScript(IReadOnlyList<ScriptStep> steps, string? screenshotFolder)
    {
        // The list is kept by reference, so a caller should not change it while a runner plays it.
        Steps = steps;
        ScreenshotFolder = screenshotFolder;
    }

    public IReadOnlyList<ScriptStep> Steps { get; }
    public string? ScreenshotFolder { get; }

    public static RunScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static RunScript Parse(string json, string source = "script")
    {
        // Declared outside the try so that only parsing is covered by the catch, while the using
        // block below still disposes the document.
        JsonDocument doc;
        try
        {
            // Scripts are written by hand, so trailing commas and comments are accepted on top of
            // strict JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ScriptFormatException($"{source}: not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            string? folder = null;
            JsonElement steps;
            if (root.ValueKind == JsonValueKind.Array)
            {
                // JSON elements are views into the document and die with it. Each step must
                // therefore be converted to plain strings and numbers before the using block ends.
                steps = root;
            }
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("steps", out steps) && steps.ValueKind == JsonValueKind.Array)
            {
                if (root.TryGetProperty("screenshots", out var f))
                {
                    // A present field must be a string: even an explicit null is refused, while
                    // leaving the field out gives a null folder.
                    folder = f.ValueKind == JsonValueKind.String ? f.GetString() : throw new ScriptFormatException($"{source}: 'screenshots' must be a folder name");
                }
            }
            else
            {
                throw new ScriptFormatException($"{source}: expected an array of steps or an object with \"steps\"");
            }

            var list = new List<ScriptStep>();
            int i = 0;
            foreach (var step in steps.EnumerateArray())
            {
                try
                {
                    list.Add(ParseStep(step));
                }
                catch (ScriptFormatException e)
                {
                    // Rethrown to say where the error is. The index counts from 0 but people count
                    // from 1, so an empty object as the second element gives "script: step 2: no
                    // action (…)".
                    throw new ScriptFormatException($"{source}: step {i + 1}: {e.Message}");
                }
                i++;
            }
            return new RunScript(list, folder);
        }
    }

    private static ScriptStep ParseStep(JsonElement step)
    {
        if (step.ValueKind != JsonValueKind.Object)
        {
            throw new ScriptFormatException("a step is an object such as {\"click\": [100, 200]}");
        }

        JsonProperty? action = null;
        foreach (var p in step.EnumerateObject())
        {
            // Enum.TryParse also accepts numbers, so without the digit test a field named "3"
            // would pass as the kind with that value. An empty name yields the default '0', counts
            // as a digit and ends up as an unknown field.
            if (!char.IsDigit(p.Name.FirstOrDefault('0')) && Enum.TryParse<ScriptStepKind>(p.Name, ignoreCase: true, out _))
            {
                if (action is not null)
                {
                    throw new ScriptFormatException($"two actions in one step ('{action.Value.Name}', '{p.Name}')");
                }

                action = p;
            }
            else if (!p.NameEquals("seconds"))
            {
                throw new ScriptFormatException($"unknown field '{p.Name}'");
            }
        }
        if (action is null)
        {
            throw new ScriptFormatException("no action (wait, frames, click, drag, key, text, screenshot, waitFor, waitGone, log, quit)");
        }

        var a = action.Value;
        // Cannot fail, since TryParse has already accepted the same name.
        var kind = Enum.Parse<ScriptStepKind>(a.Name, ignoreCase: true);
        // The last arm serves quit and ignores its value. A kind added to the enum needs its own
        // arm here, or it will parse as quit.
        return kind switch
        {
            ScriptStepKind.Wait => new ScriptStep(kind) { Seconds = NonNegative(a.Value) },
            ScriptStepKind.Frames => new ScriptStep(kind) { Frames = Count(a.Value) },
            ScriptStepKind.Click => new ScriptStep(kind) { From = Point(a.Value) },
            ScriptStepKind.Drag => Drag(a.Value),
            ScriptStepKind.Key => new ScriptStep(kind) { Value = Text(a.Value, "a key name such as \"Enter\"") },
            ScriptStepKind.Text => new ScriptStep(kind) { Value = Text(a.Value, "the text to type") },
            ScriptStepKind.Screenshot => new ScriptStep(kind) { Value = FileName(a.Value) },
            ScriptStepKind.WaitFor or ScriptStepKind.WaitGone => new ScriptStep(kind)
            {
                Value = Text(a.Value, "an object path"),
                Seconds = step.TryGetProperty("seconds", out var s) ? NonNegative(s) : DefaultWaitForSeconds,
            },
            ScriptStepKind.Log => new ScriptStep(kind) { Value = Text(a.Value, "a line to print") },
            _ => new ScriptStep(ScriptStepKind.Quit),
        };
    }

    private static ScriptStep Drag(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("from", out var from) || !e.TryGetProperty("to", out var to))
        {
            throw new ScriptFormatException("drag needs {\"from\": .., \"to\": ..}");
        }

        // Count accepts 0, but the runner would then release without a single move, so the step is
        // raised to at least one.
        int frames = e.TryGetProperty("frames", out var f) ? Count(f) : DefaultDragFrames;
        return new ScriptStep(ScriptStepKind.Drag) { From = Point(from), To = Point(to), Frames = Math.Max(1, frames) };
    }

    private static ScriptPoint Point(JsonElement e)
    {
        // A blank string matches neither form and falls through to the error at the end.
        if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
        {
            return ScriptPoint.On(e.GetString()!);
        }

        // Exactly two finite numbers are needed. The finite test matters because a huge literal
        // such as 1e999 can be read as infinity.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 &&
            e[0].TryGetDouble(out var x) && e[1].TryGetDouble(out var y) && double.IsFinite(x) && double.IsFinite(y))
        {
            return ScriptPoint.At((float)x, (float)y);
        }

        throw new ScriptFormatException("a position is [x, y] in window pixels or an object path");
    }

    /// <summary>
    /// Zero is allowed and means no waiting; negative or infinite values are refused.
    /// </summary>
    private static double NonNegative(JsonElement e) =>
        e.TryGetDouble(out var v) && v >= 0 && double.IsFinite(v) ? v : throw new ScriptFormatException("expected a number of seconds ≥ 0");

    /// <summary>
    /// Zero passes, while -1, 2.5 and numbers beyond the int range are refused.
    /// </summary>
    private static int Count(JsonElement e) =>
        e.TryGetInt32(out var v) && v >= 0 ? v : throw new ScriptFormatException("expected a whole number ≥ 0");

    /// <summary>
    /// An empty string is accepted here; callers that need content, such as FileName, check for it
    /// themselves.
    /// </summary>
    private static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ScriptFormatException($"expected {what}");

    private static string FileName(JsonElement e)
    {
        var name = Text(e, "a file name such as \"start.png\"");
        if (name.Length == 0)
        {
            throw new ScriptFormatException("empty screenshot name");
        }

        // The ending is compared without regard to case, so "start" becomes "start.png" but
        // "START.PNG" stays as it is.
        if (!name.EndsWith(".png", true, CultureInfo.InvariantCulture))
        {
            name += ".png";
        }

        return name;
    }
}
