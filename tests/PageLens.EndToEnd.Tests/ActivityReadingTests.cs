using System.Text.Json;
using System.Text.Json.Nodes;
using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// The reading activities in the real app, played as a child plays them: the rabbit book's matching quiz tapped
/// pair by pair, its choice quiz answered wrong and then right, the duckling book's letters dragged into their
/// slots, and back on the shelf the books show their scores. Every step's screenshot is kept.
/// </summary>
public sealed class ActivityReadingTests : IDisposable
{
    private const string Targets = "Trackerobj/BookListTargets/ImageTargets";
    private const string Matching = Targets + "/xiaotu02/xiaotu02(Clone)/lianxianti";
    private const string Choice = Targets + "/xiaotu03/xiaotu03(Clone)/xuanzeti";
    private const string Spelling = Targets + "/xiaoya03/xiaoya03(Clone)/pinxie";

    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-activities-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static JsonObject Step(string kind, JsonNode value, double? seconds = null)
    {
        var step = new JsonObject { [kind] = value };
        if (seconds is { } s)
        {
            step["seconds"] = s;
        }

        return step;
    }

    private static JsonObject Drag(string from, string to) => Step("drag", new JsonObject { ["from"] = from, ["to"] = to, ["frames"] = 24 });

    /// <summary>Chooses the book on the shelf; the virtual camera then shows its first page.</summary>
    private static IEnumerable<JsonObject> OpenBook(string word) =>
    [
        Step("waitFor", $"Canvas/Books/Book_{word}", 90), Step("frames", 20), Step("click", $"Canvas/Books/Book_{word}"),
        Step("waitFor", "Canvas/DeviceTrackeButton", 90),
        Step("waitFor", $"{Targets}/{word}01/{word}01(Clone)", 30), Step("wait", 1),
    ];

    private string WriteScript()
    {
        var steps = new List<JsonObject>();
        steps.AddRange(OpenBook("xiaotu"));
        steps.Add(Step("screenshot", "01-reading.png"));

        // The matching quiz: its question is read, then the upper row comes out to be tapped.
        steps.Add(Step("key", "page_down"));
        steps.Add(Step("waitFor", Matching + "/lianxian1", 40));
        steps.Add(Step("wait", 0.6));
        steps.Add(Step("screenshot", "02-matching.png"));
        for (int k = 1; k <= 6; k++)
        {
            steps.Add(Step("click", $"{Matching}/lianxian{k}"));
            steps.Add(Step("wait", 2.4));
            if (k == 1)
            {
                steps.Add(Step("screenshot", "03-matching-chosen.png"));
            }

            steps.Add(Step("click", $"{Matching}/Answer/lianxian{k}"));
            steps.Add(Step("wait", 1.8));
            if (k == 3)
            {
                steps.Add(Step("screenshot", "04-matching-half.png"));
            }
        }

        steps.Add(Step("waitFor", Matching + "/jiangpai", 10));
        steps.Add(Step("wait", 1.2));
        steps.Add(Step("screenshot", "05-matching-medal.png"));

        // The choice quiz: a wrong tap first, then the right one.
        steps.Add(Step("key", "page_down"));
        steps.Add(Step("waitFor", Targets + "/xiaotu03/xiaotu03(Clone)", 30));
        steps.Add(Step("wait", 4));
        steps.Add(Step("screenshot", "06-choice-question.png"));
        steps.Add(Step("wait", 13));
        steps.Add(Step("click", Choice + "/A"));
        steps.Add(Step("wait", 0.4));
        steps.Add(Step("screenshot", "07-choice-wrong.png"));
        steps.Add(Step("wait", 1.5));
        steps.Add(Step("click", Choice + "/B"));
        steps.Add(Step("wait", 0.5));
        steps.Add(Step("screenshot", "08-choice-right.png"));
        steps.Add(Step("waitFor", Choice + "/jiangpai", 10));
        steps.Add(Step("wait", 1.2));
        steps.Add(Step("screenshot", "09-choice-medal.png"));
        steps.Add(Step("click", "Canvas/BackButton"));

        // The three-option quiz reads the question and the options, then the right one is tapped.
        const string ThreeOptions = Targets + "/xiaoya02/xiaoya02(Clone)";
        steps.AddRange(OpenBook("xiaoya"));
        steps.Add(Step("key", "page_down"));
        steps.Add(Step("waitFor", ThreeOptions, 30));
        steps.Add(Step("wait", 5));
        steps.Add(Step("screenshot", "10-three-options.png"));
        steps.Add(Step("waitFor", ThreeOptions + "/B", 60));
        steps.Add(Step("click", ThreeOptions + "/B"));
        steps.Add(Step("wait", 0.8));
        steps.Add(Step("screenshot", "11-three-options-stars.png"));
        steps.Add(Step("wait", 2.5));
        steps.Add(Step("screenshot", "12-three-options-verdict.png"));

        // The spelling game: every letter dragged onto its slot.
        steps.Add(Step("key", "page_down"));
        steps.Add(Step("waitFor", Spelling, 30));
        steps.Add(Step("wait", 1));
        steps.Add(Step("screenshot", "13-spelling.png"));
        foreach (var letter in "DUCK")
        {
            steps.Add(Drag($"{Spelling}/zimu/{letter}", $"{Spelling}/kuang/kuang{letter}"));
            steps.Add(Step("wait", 1.2));
            if (letter == 'U')
            {
                steps.Add(Step("screenshot", "14-spelling-half.png"));
            }
        }

        steps.Add(Step("waitFor", Targets + "/xiaoya03/xiaoya03(Clone)/chenggong", 10));
        steps.Add(Step("wait", 0.8));
        steps.Add(Step("screenshot", "15-spelling-done.png"));
        steps.Add(Step("click", "Canvas/BackButton"));

        steps.Add(Step("waitFor", "Canvas/Books/Book_xiaotu/Score", 30));
        steps.Add(Step("wait", 1.5));
        steps.Add(Step("screenshot", "16-shelf-scores.png"));
        steps.Add(Step("quit", true));

        var path = Path.Combine(_dir, "activities.json");
        var script = new JsonObject { ["screenshots"] = "shots", ["steps"] = new JsonArray([.. steps]) };
        File.WriteAllText(path, script.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return path;
    }

    [Fact]
    public async Task Quizzes_and_spelling_play_to_their_verdicts_and_the_shelf_shows_the_scores()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A reader who has seen the first-use tips: they would otherwise stand over the quizzes.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"ints":{},"floats":{},"strings":{"Noviceguidances":"5"}}""");
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(6), _dir,
            "--script", WriteScript(), "--data-dir", data, "--width", "1280", "--height", "720", "--no-sound");

        var kept = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", "activities");
        Directory.CreateDirectory(kept);
        foreach (var shot in Directory.Exists(Path.Combine(_dir, "shots")) ? Directory.GetFiles(Path.Combine(_dir, "shots")) : [])
        {
            File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), overwrite: true);
        }

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("script: ran to its end (16 screenshots", result.Output);
        Assert.DoesNotContain("unknown component type", result.Output);
        Assert.DoesNotContain("stays inert", result.Output);

        // Matching without a wrong pair scores 3, the choice quiz right at the second try 2: the shelf adds them up.
        Assert.Contains("erreo", result.Output);
        Assert.Contains("shelf: 小兔采蘑菇 scored 5 over 2 pages", result.Output);
        Assert.Equal("1\n2\n", File.ReadAllText(data + "//xiaotuAnswer"));
        Assert.Contains("拼写全部成功", result.Output);
        Assert.DoesNotContain("碰撞失败", result.Output);

        foreach (var shot in Directory.GetFiles(Path.Combine(_dir, "shots")))
        {
            var picture = Image.DecodePng(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
    }
}
