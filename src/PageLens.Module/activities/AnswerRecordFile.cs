using System.Globalization;
using System.Text;
using PageLens.Engine;

namespace PageLens.Module.activities;

/// <summary>
/// The question numbers of a series answered right on this device: one decimal number per line,
/// in the order first answered, each once.
/// </summary>
public static class AnswerRecordFile
{
    /// <summary>The whole file, or null (logged) when it cannot be read.</summary>
    public static string? ReadText(string path, Logger log)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Answer record \"{path}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The numbers up to the first empty line; a line that is no number is logged and skipped.</summary>
    public static List<int> Parse(string text, string path, Logger log)
    {
        var numbers = new List<int>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                break;
            }

            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                numbers.Add(n);
            }
            else
            {
                log.Warning($"Answer record \"{path}\": \"{line}\" is not a question number");
            }
        }

        return numbers;
    }

    /// <summary>Adds <paramref name="number"/> unless the file lists it already.</summary>
    public static void Record(string path, int number, Logger log)
    {
        var line = number.ToString(CultureInfo.InvariantCulture) + "\n";
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllText(path, line);
                return;
            }

            var existing = ReadText(path, log);
            if (existing is null)
            {
                return;
            }

            if (Parse(existing, path, log).Contains(number))
            {
                log.Info("已存在");
                return;
            }

            log.Info("不存在,写入");
            // A last line without its line feed would run into the new number.
            File.AppendAllText(path, existing.Length > 0 && !existing.EndsWith('\n') ? "\n" + line : line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Answer record \"{path}\": question {number} not written: {e.Message}");
        }
    }
}
