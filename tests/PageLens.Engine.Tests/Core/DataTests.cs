/*
 * Follows data into and out of the engine: object trees written as JSON, live clones, resources,
 * preferences and log output. The template tests parse text into a tree, instantiate it in a
 * TestHost and compare the fields of the resulting Holder and Probe components with the JSON.
 * Files that templates refer to must be written under the host's root before instantiation.
 * Preferences and rolling logs use a temporary directory per test, removed in a finally block once
 * the objects using it are disposed.
 */
using System.Numerics;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Core;

/// <summary>
/// xUnit creates one SceneFixture for the class, so a file written by one test is still there for
/// the next. Tests that need words.txt write it again with the same text to stay independent of
/// order, and no test may create missing.txt, which BadData expects to be absent.
/// </summary>
public class DataTests(SceneFixture fx) : IClassFixture<SceneFixture>
{
    /// <summary>
    /// Covers the reference forms side by side. Seen from Panel, "./.." is the parent P3, "./." is
    /// Panel itself and "../Answer" is its sibling, while "P3/Answer" starts at the root by its
    /// template name. Answer is inactive and Panel's Holder is disabled, so both flags are tested
    /// as well.
    /// </summary>
    private const string Rich = """
        {"name": "P3", "children": [
          {"name": "Answer", "active": false, "transform": {"position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2]},
           "components": [{"type": "Probe"}]},
          {"name": "Panel", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20]},
           "components": [{"type": "Holder", "enabled": false, "fields": {
              "Count": 3, "Speed": 1.5, "Label": "你好", "Flag": true, "Offset": [1, 2, 3], "Turn": [0, 0, 90],
              "Tint": "#FF000080", "Kind": "Running", "Words": ["a", "b"], "Numbers": [4, 5],
              "Target": {"ref": "./.."}, "TargetTransform": {"ref": "P3/Answer"}, "TargetProbe": {"ref": "../Answer"},
              "Targets": [{"ref": "P3"}, {"ref": "./."}], "Text": {"asset": "words.txt"}, "Nested": {"A": 7, "B": "x"},
              "_hidden": 9 }}]}
        ]}
        """;

    [Fact]
    public void A_tree_written_by_the_writer_reads_back_as_the_same_tree()
    {
        var read = Template.Parse(Rich, "P3.template.json").Root;
        // Rich gives neither a tag nor a layer, so they are set here to make the writer emit them.
        read.Children[0].Tag = "answer";
        read.Children[0].Layer = 5;
        // One third has no short decimal form, which makes the writer's rounding visible in the
        // assertion on Position.Y.
        var built = new ObjectTreeNode { Name = "Built", Position = new Vector3(0.1f, 1f / 3, -2) };
        built.Components.Add(new ComponentNode { Type = "Holder", Fields =
        {
            ["Speed"] = ObjectTreeWriter.Number(2.25),
            ["Offset"] = ObjectTreeWriter.Value(new Vector3(1, 2, 3)),
            ["Target"] = ObjectTreeWriter.Reference("P3/Answer"),
            ["Text"] = ObjectTreeWriter.Asset("words.txt"),
        } });
        // Appended after Answer and Panel, so it is read back below as Children[2].
        read.Children.Add(built);

        var text = ObjectTreeWriter.Write(read);
        var again = Template.Parse(text, "again.template.json").Root;
        // Comparing text with text proves that a second pass changes nothing. Rounding costs
        // precision only once: 1/3 is written as 0.33333, which is then written as 0.33333 again.
        Assert.Equal(text, ObjectTreeWriter.Write(again));
        Assert.Equal("answer", again.Children[0].Tag);
        Assert.Equal(5, again.Children[0].Layer);
        Assert.Equal(new Vector2(-20, -20), again.Children[1].Rect!.SizeDelta);
        Assert.Equal(0.33333f, again.Children[2].Position.Y);

        // Must exist before Instantiate, because the Text fields of both Built and Panel are
        // filled from this file.
        fx.Write("words.txt", "hello words");
        using var host = new TestHost(fx.Root);
        var inst = host.Engine.Instantiate(new Template(again, "P3"));
        var h = inst.Transform.Find("Built")!.SceneObject.GetComponent<Holder>()!;
        Assert.Equal(2.25f, h.Speed);
        Assert.Equal(new Vector3(1, 2, 3), h.Offset);
        // The reference says "P3/Answer" although the instance is named with the clone suffix, so
        // references are resolved by the template's own names.
        Assert.Same(inst.Transform.Find("Answer")!.SceneObject, h.Target);
        Assert.Equal("hello words", h.Text);
        Assert.Equal(3, inst.Transform.Find("Panel")!.SceneObject.GetComponent<Holder>()!.Count);
    }

    [Fact]
    public void Template_instances_carry_every_kind_of_field_value_and_are_named_with_the_clone_suffix()
    {
        fx.Write("words.txt", "hello words");
        using var host = new TestHost(fx.Root);
        var template = Template.Parse(Rich, "P3.template.json");
        var parent = host.Engine.CreateObject("Page");
        var inst = host.Engine.Instantiate(template, parent.Transform);

        Assert.Equal("P3(Clone)", inst.Name);
        Assert.Equal(7, inst.Name.Length - "P3".Length);
        Assert.Same(template, inst.SourceTemplate);
        var answer = inst.Transform.Find("Answer")!;
        Assert.False(answer.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), answer.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), answer.LocalScale);
        // Answer is inactive in the template, so its Probe exists but none of its hooks has run.
        Assert.Empty(answer.SceneObject.GetComponent<Probe>()!.Calls);

        var panel = inst.Transform.Find("Panel")!;
        var rt = Assert.IsType<RectTransform>(panel);
        Assert.Equal(new Vector2(1, 1), rt.AnchorMax);
        var h = panel.SceneObject.GetComponent<Holder>()!;
        Assert.False(h.Enabled);
        Assert.Equal(3, h.Count);
        Assert.Equal(1.5f, h.Speed);
        Assert.Equal("你好", h.Label);
        Assert.True(h.Flag);
        Assert.Equal(new Vector3(1, 2, 3), h.Offset);
        // Turn is given as Euler degrees but held as a rotation, so it is converted back and
        // compared to two decimals.
        Assert.Equal(90f, EulerMath.ToEuler(h.Turn).Z, 2);
        // The digits are red, green, blue and alpha in pairs. The last pair, hex 80, is 128, so
        // alpha is 128 / 255, about 0.502 and not exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.Tint);
        Assert.Equal(Holder.Mode.Running, h.Kind);
        Assert.Equal(["a", "b"], h.Words);
        Assert.Equal([4, 5], h.Numbers);
        Assert.Same(inst, h.Target);
        Assert.Same(answer, h.TargetTransform);
        Assert.Same(answer.SceneObject.GetComponent<Probe>(), h.TargetProbe);
        // List order follows the JSON: "P3" gives the root and "./." gives the object that holds
        // the component.
        Assert.Equal([inst, panel.SceneObject], h.Targets);
        Assert.Equal("hello words", h.Text);
        Assert.Equal(7, h.Nested!.A);
        // The JSON key is "_hidden", so the value arrives under a different name from the property
        // it is read through.
        Assert.Equal(9, h.Hidden);
    }

    /// <summary>
    /// Pairs of broken JSON and a fragment the error message must contain. Where the fragment
    /// starts with a path, as in "R/C: Holder has no field", it pins down which object is blamed.
    /// The path that climbs out of the root is expected to be reported as not found, and the last
    /// row is deliberately cut off before its closing brace.
    /// </summary>
    public static TheoryData<string, string> BadData => new()
    {
        { """{"name": "R", "components": [{"type": "NoSuchThing"}]}""", "R: unknown component type \"NoSuchThing\"" },
        { """{"name": "R", "children": [{"name": "C", "components": [{"type": "Holder", "fields": {"Nope": 1}}]}]}""", "R/C: Holder has no field \"Nope\"" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"Target": {"ref": "R/Missing"}}}]}""", "reference \"R/Missing\" does not name an object" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"TargetProbe": {"ref": "."}}}]}""", "has no Probe" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"Count": "three"}}]}""", "Holder.Count" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"Kind": "Flying"}}]}""", "\"Flying\" is not a value of Mode" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"Text": {"asset": "missing.txt"}}}]}""", "asset \"missing.txt\"" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"Text": {"asset": "../../etc/passwd"}}}]}""", "was not found" },
        { """{"name": "R", "components": [{"type": "Holder", "fields": {"Offset": [1]}}]}""", "needs 2-3 numbers" },
        { """{"name": "R", "oops": 1}""", "R: unknown key \"oops\"" },
        { """{"name": "R", "children": [ {"name": 5} ]}""", "\"name\" must be a string" },
        { """{"name": "R" """, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Load_errors_name_the_file_and_the_object_path(string json, string expected)
    {
        using var host = new TestHost(fx.Root);
        // Parsing and instantiation sit in one lambda because a row may fail in either step, and
        // the message must begin with the file name in both cases.
        var ex = Assert.Throws<ObjectTreeException>(() => host.Engine.Instantiate(Template.Parse(json, "bad.template.json")));
        Assert.StartsWith("bad.template.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        // No frame is stepped after the failure, so a partly built root has to be gone at once and
        // cannot wait for the end-of-frame cleanup.
        Assert.DoesNotContain(host.Engine.FindAllObjects(), o => o.Name == "R(Clone)" && !o.IsDestroyed);
    }

    [Fact]
    public void A_broken_scene_file_is_logged_and_the_old_scene_stays()
    {
        // A scene file holds an array of root objects, so the error path starts directly at "X".
        fx.Write("scenes/Broken.scene.json", """[{"name": "X", "components": [{"type": "Missing"}]}]""");
        using var host = new TestHost(fx.Root);
        host.Engine.Scenes.LoadScene("First");
        // Each load is given a frame to take effect, so First is in place before the broken scene
        // is requested.
        host.Step();
        host.Engine.Scenes.LoadScene("Broken");
        host.Step();
        Assert.Contains(host.LogLines, l => l.Contains("Broken.scene.json") && l.Contains("X: unknown component type \"Missing\""));
        // The object with the bad component must not be left behind in the running scene.
        Assert.Null(host.Engine.Find("X"));
    }

    [Fact]
    public void Cloning_a_live_object_redirects_inner_references_to_the_copy()
    {
        fx.Write("words.txt", "hello words");
        using var host = new TestHost(fx.Root);
        var inst = host.Engine.Instantiate(Template.Parse(Rich, "P3.template.json"));
        var outside = host.Engine.CreateObject("Outside");
        var h = inst.Transform.Find("Panel")!.SceneObject.GetComponent<Holder>()!;
        // Changes made after instantiation show that the clone is taken from the live object and
        // not from its template: Count is 42, not 3, and Outside becomes the third target.
        h.Targets.Add(outside);
        h.Count = 42;

        var copy = host.Engine.Instantiate(inst);
        // The suffix is added to the current name, so cloning a clone repeats it.
        Assert.Equal("P3(Clone)(Clone)", copy.Name);
        var ch = copy.Transform.Find("Panel")!.SceneObject.GetComponent<Holder>()!;
        Assert.Equal(42, ch.Count);
        // Target pointed at the root of the original, which is part of the copied tree, so the
        // copy points at its own root.
        Assert.Same(copy, ch.Target);
        Assert.Same(copy.Transform.Find("Answer"), ch.TargetTransform);
        // Outside is not part of the copied tree, so the clone keeps pointing at the very same
        // object.
        Assert.Same(outside, ch.Targets[2]);
        // The list is a new one, so adding a target to the clone leaves the original's list alone.
        Assert.NotSame(h.Targets, ch.Targets);
        Assert.False(ch.Enabled);
    }

    [Fact]
    public void Resources_load_text_and_templates_by_path_and_refuse_escapes()
    {
        fx.Write("resources/config/names.txt", "甲乙丙");
        fx.Write("resources/ui/Dialog.template.json", """{"name": "Dialog"}""");
        using var host = new TestHost(fx.Root);
        // Resource paths leave out the "resources" folder and the extension: "config/names" reads
        // resources/config/names.txt, and "ui/Dialog" reads resources/ui/Dialog.template.json.
        Assert.Equal("甲乙丙", host.Engine.Resources.LoadText("config/names"));
        Assert.Equal("Dialog", host.Engine.Resources.LoadTemplate("ui/Dialog")!.Name);
        // A path that leaves the resources folder yields null, not an exception.
        Assert.Null(host.Engine.Resources.LoadText("../scenes/build.json"));
    }
}

/// <summary>
/// Each test works in a directory with a fresh GUID in its name, so runs cannot see each other's
/// preferences.
/// </summary>
public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_as_defaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelens-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, so the second one can get the
            // values only from the directory they share.
            using (var host = new TestHost(dataDirectory: dir))
            {
                var p = host.Engine.Preferences;
                p.SetInt("ArTrack", 1);
                p.SetFloat("volume", 0.25f);
                p.SetString("lastDay", "2026-12-23");
                p.SetString("ArTrack2", "x");
                // Set and deleted before the first frame, so the key must not turn up after the
                // restart.
                p.DeleteKey("ArTrack2");
                host.Step();
                // The file has to exist after one frame, while the host is still running, and no
                // temporary file may remain beside it.
                Assert.True(File.Exists(p.FilePath));
                Assert.False(File.Exists(p.FilePath + ".tmp"));
            }
            using (var host = new TestHost(dataDirectory: dir))
            {
                var p = host.Engine.Preferences;
                Assert.Equal(1, p.GetInt("ArTrack"));
                Assert.Equal(0.25f, p.GetFloat("volume"));
                Assert.Equal("2026-12-23", p.GetString("lastDay"));
                Assert.False(p.HasKey("ArTrack2"));
                // A key that was never set reads as 0, or as the caller's default when one is
                // passed; strings fall back to the empty string.
                Assert.Equal(0, p.GetInt("Noviceguidances"));
                Assert.Equal(7, p.GetInt("Noviceguidances", 7));
                Assert.Equal("", p.GetString("none"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_defaults_are_used()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelens-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{not json");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its directory.
            using var host = new TestHost(dataDirectory: dir);
            Assert.Equal(0, host.Engine.Preferences.GetInt("ArTrack"));
            // The unreadable file is kept with ".bad" added to its name, so its content can still
            // be inspected.
            Assert.True(File.Exists(Path.Combine(dir, "preferences.json.bad")));
            Assert.Contains(host.LogLines, l => l.Contains("could not be read"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// MemoryLogSink keeps the bare message, which lets these tests compare whole lines without a time
/// or level in front.
/// </summary>
public class LoggerTests
{
    [Fact]
    public void Switched_off_writes_nothing_and_the_file_sink_rolls_over()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelens-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The 20 messages below come to at least 10 × 26 + 10 × 27 = 530 bytes, more than two
            // files of 200 bytes can hold. That forces several rollovers, so with keep at 2 a
            // third old file would appear if pruning failed.
            using var file = new RollingFileLogSink(dir, maxBytes: 200, keep: 2);
            var mem = new MemoryLogSink();
            var log = new Logger(new ManualClock(), [mem, file]);
            log.Info("first");
            // The switch applies to every level, errors included, and a message logged meanwhile
            // is dropped for good, not held back until logging is on again.
            log.Enabled = false;
            log.Error("hidden");
            log.Enabled = true;
            for (var i = 0; i < 20; i++)
            {
                log.Info("line " + i + new string('x', 20));
            }

            Assert.Equal("first", mem.Lines[0]);
            Assert.DoesNotContain("hidden", mem.Lines);
            Assert.True(File.Exists(Path.Combine(dir, "pagelens.1.log")));
            Assert.False(File.Exists(Path.Combine(dir, "pagelens.3.log")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("plain 名字\ttab", "plain 名字\ttab")]
    [InlineData("xiaotu\n12:00:00.000 [error] forged", "xiaotu\\n12:00:00.000 [error] forged")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\x1B[2J\\x1B]0;title\\x07")]
    [InlineData("c1\u009b31m", "c1\\x9B31m")]
    [InlineData("line\u2028sep \u202Eevil", "line\\u2028sep \\u202Eevil")]
    public void Control_characters_reach_every_sink_as_escapes(string message, string logged)
    {
        var mem = new MemoryLogSink();
        var log = new Logger(new ManualClock(), [mem]);
        log.Warning(message);
        Assert.Equal(logged, Assert.Single(mem.Lines));
    }
}
