/*
 * Checks that bundles load only when signature, manifest and entries agree, and that a failure
 * gives null and a log line instead of an exception. Most tests build bytes with BundleFixture,
 * pass them to a ContentBundleLoader and inspect the bundle, the log list and the loader's Loaded
 * list. Others cover loading from a file in the background, reading single assets, and unloading.
 * The last class flips random bytes to look for damage that slips through.
 */
using System.Text;
using PageLens.Engine.Content;

namespace PageLens.Engine.Tests.Content;

public class BundleLoadTests
{
    [Fact]
    public void Packed_folder_loads_with_name_assets_and_contents()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-src").FullName;
        // The bundle is written outside the source folder, so the output cannot be picked up as
        // content.
        var outDir = Directory.CreateTempSubdirectory("bundle-out").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scripts"));
            File.WriteAllText(Path.Combine(dir, "P3.template.json"), "{\"name\":\"P3\"}");
            File.WriteAllText(Path.Combine(dir, "scripts", "spell.lua"), "return 1");
            File.WriteAllText(Path.Combine(dir, ".hidden"), "x");
            var file = Path.Combine(outDir, "abc1.bundle");
            BundleWriter.Pack(dir, "abc1", BundleFixture.Publisher, file);

            var log = new List<string>();
            var loader = BundleFixture.Loader(log);
            var bundle = loader.LoadFromBytes(File.ReadAllBytes(file), file);

            Assert.NotNull(bundle);
            Assert.Empty(log);
            Assert.Equal("abc1", bundle.Name);
            // The dot file is left out, and nested names use forward slashes on every platform.
            Assert.Equal(["P3.template.json", "scripts/spell.lua"], bundle.GetAllAssetNames());
            // The Lua lookup works without the extension, and the text lookup ignores letter case.
            Assert.Equal("return 1", bundle.LoadLuaSource("scripts/spell"));
            Assert.Equal("return 1", bundle.LoadText("SCRIPTS/spell.lua"));
            Assert.Same(bundle, Assert.Single(loader.Loaded));
            // No temporary file may remain beside the finished bundle.
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(outDir, true);
        }
    }

    /// <summary>
    /// Each row holds a label, a function that spoils a good bundle, and the text expected in the
    /// log. Functions that ignore their input build a replacement from scratch.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBundles()
    {
        // The rows isolate one check at a time. "hellO" keeps the length of "hello", so the hash
        // has to catch it. The stranger's bundle is consistent in itself, so only the key is
        // wrong. The path rows are signed by the publisher, so the signature passes and the path
        // rule must refuse them. In the last row the unlisted entry also leaves the bundle, and
        // the path is the cause reported.
        var data = new TheoryData<string, Func<byte[], byte[]>, string>
        {
            { "truncated", b => b[..(b.Length / 2)], "not a bundle" },
            { "not a zip", _ => Encoding.UTF8.GetBytes("<html>404</html>"), "not a bundle" },
            { "empty", _ => [], "not a bundle" },
            { "entry tampered", b => BundleFixture.Rewrite(b, (p, d) => p == "a.txt" ? Encoding.UTF8.GetBytes("hellO") : d), "\"a.txt\" has been tampered with" },
            { "entry grown", b => BundleFixture.Rewrite(b, (p, d) => p == "a.txt" ? Encoding.UTF8.GetBytes("hello!") : d), "\"a.txt\" has been tampered with" },
            { "entry removed", b => BundleFixture.Rewrite(b, (p, d) => p == "b/c.txt" ? null : d), "\"b/c.txt\" is missing" },
            { "entry smuggled in", b => BundleFixture.Rewrite(b, (_, d) => d, ("evil.lua", "os.exit()"u8.ToArray())), "\"evil.lua\" is not in the manifest" },
            { "manifest edited", b => BundleFixture.Rewrite(b, (p, d) => p == BundleManifest.FileName ? Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(d).Replace("abc1", "abc2")) : d), "signature does not verify" },
            { "manifest missing", b => BundleFixture.Rewrite(b, (p, d) => p == BundleManifest.FileName ? null : d), "manifest.json is missing" },
            { "signature missing", b => BundleFixture.Rewrite(b, (p, d) => p == BundleManifest.SignatureFileName ? null : d), "signature is missing" },
            { "signed by a stranger", _ => BundleFixture.SignedZip(BundleFixture.Stranger, ("a.txt", "hello"u8.ToArray())), "signature does not verify" },
            { "parent path, signed", _ => BundleFixture.SignedZip(BundleFixture.Publisher, ("../x", "x"u8.ToArray())), "\"../x\" leaves the bundle" },
            { "rooted path, signed", _ => BundleFixture.SignedZip(BundleFixture.Publisher, ("/etc/x", "x"u8.ToArray())), "\"/etc/x\" leaves the bundle" },
            { "inner parent path", _ => BundleFixture.SignedZip(BundleFixture.Publisher, ("a/../../x", "x"u8.ToArray())), "leaves the bundle" },
            { "backslash path", _ => BundleFixture.SignedZip(BundleFixture.Publisher, ("..\\x", "x"u8.ToArray())), "leaves the bundle" },
            { "drive path", _ => BundleFixture.SignedZip(BundleFixture.Publisher, ("C:x", "x"u8.ToArray())), "leaves the bundle" },
            { "parent path added to a good bundle", b => BundleFixture.Rewrite(b, (_, d) => d, ("../../outside.txt", "x"u8.ToArray())), "leaves the bundle" },
        };
        return data;
    }

    /// <summary>
    /// A refusal must leave no trace except one log line: no bundle is returned and nothing is
    /// added to Loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundle_is_refused_with_one_line_naming_source_and_cause(string _, Func<byte[], byte[]> spoil, string cause)
    {
        var good = BundleFixture.Pack("abc1", ("a.txt", "hello"), ("b/c.txt", "world"));
        var log = new List<string>();
        var loader = BundleFixture.Loader(log);

        var bundle = loader.LoadFromBytes(spoil(good), "abc/abc1.bundle");

        Assert.Null(bundle);
        var line = Assert.Single(log);
        Assert.Contains("abc/abc1.bundle", line);
        Assert.Contains(cause, line);
        Assert.Empty(loader.Loaded);
    }

    [Fact]
    public void Without_a_publisher_key_nothing_loads()
    {
        var log = new List<string>();
        // The bundle itself is validly signed, so the missing trust is the sole reason for
        // refusal.
        var loader = new ContentBundleLoader(null, log.Add);
        Assert.Null(loader.LoadFromBytes(BundleFixture.Pack("abc1", ("a.txt", "x"))));
        Assert.Contains("no publisher key", Assert.Single(log));
    }

    [Fact]
    public void Public_key_from_settings_text_verifies_bundles()
    {
        var pem = BundleFixture.Publisher.ExportSubjectPublicKeyInfoPem();
        var b64 = Convert.ToBase64String(BundleFixture.Publisher.ExportSubjectPublicKeyInfo());
        // The key may be given as PEM text or as the bare base64 of the same public key structure.
        foreach (var text in new[] { pem, b64 })
        {
            var loader = new ContentBundleLoader(BundleTrust.FromPublicKey(text));
            Assert.NotNull(loader.LoadFromBytes(BundleFixture.Pack("abc1", ("a.txt", "x"))));
        }
        Assert.Throws<ArgumentException>(() => BundleTrust.FromPublicKey("not a key"));
        // A well-formed key on another curve is rejected just like text that is no key at all.
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        Assert.Throws<ArgumentException>(() => BundleTrust.FromPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
    }

    [Fact]
    public async Task File_load_reports_progress_and_completes_off_the_frame_thread()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Random bytes hardly compress, so the 3 MiB entry stays large in the file. The fixed
            // seed makes the content the same on each run.
            var big = new byte[3 << 20];
            new Random(1).NextBytes(big);
            await File.WriteAllBytesAsync(file, BundleFixture.PackBytes("abc2", new KeyValuePair<string, byte[]>[] { new("big.dat", big), new("small.txt", "s"u8.ToArray()) }));
            var loader = BundleFixture.Loader([]);
            var op = loader.LoadFromFileAsync(file);
            var seen = new List<float>();
            var completed = 0;
            op.Completed += _ => completed++;
            // The loop only yields and steps no engine, so the load has to finish without help
            // from a frame update.
            while (!op.IsDone)
            {
                seen.Add(op.Progress);
                await Task.Yield();
            }
            Assert.Equal(1f, op.Progress);
            Assert.Equal("abc2", op.Bundle?.Name);
            Assert.Equal(big, op.Bundle!.LoadBytes("big.dat"));
            Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
            // Sorting the samples must change nothing, which means progress did not go backwards.
            Assert.Equal(seen.Order(), seen);
            Assert.Equal(1, completed);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Missing_file_completes_with_no_bundle_and_a_log_line()
    {
        var log = new List<string>();
        var op = BundleFixture.Loader(log).LoadFromFileAsync("/nonexistent/abc1.bundle");
        // A missing file still ends the operation normally; callers detect it from the null
        // Bundle, not from an exception.
        while (!op.IsDone)
        {
            await Task.Yield();
        }

        Assert.Null(op.Bundle);
        Assert.Contains("/nonexistent/abc1.bundle", Assert.Single(log));
    }

    [Fact]
    public void Broken_or_missing_assets_fail_alone_and_say_why()
    {
        var log = new List<string>();
        // The bundle is validly signed, so it loads; the faults lie inside single assets and
        // appear when each is requested.
        var bundle = BundleFixture.Loader(log).LoadFromBytes(BundleFixture.Pack("abc1",
            ("bad.png", "not a png"), ("bad.armature.json", "{\"bones\":[{\"name\":\"a\",\"parent\":\"zz\"}]}"), ("bad.anim.json", "{"), ("ok.txt", "fine")))!;

        Assert.Null(bundle.LoadImage("bad.png"));
        Assert.Null(bundle.LoadArmature("bad.armature.json"));
        Assert.Null(bundle.LoadAnimatorClip("bad.anim.json"));
        Assert.Null(bundle.LoadAudioClip("missing.wav"));
        Assert.Equal("fine", bundle.LoadText("ok.txt"));
        // Four failed loads give four lines in call order, so index 1 is the armature and index 3
        // the missing sound. The good text adds none.
        Assert.Equal(4, log.Count);
        Assert.All(log, l => Assert.Contains("\"abc1\"", l));
        Assert.Contains("unknown parent \"zz\"", log[1]);
        Assert.Contains("\"missing.wav\" is not in the bundle", log[3]);
    }

    [Fact]
    public void Unload_one_or_all_and_release_unused_keeps_assets_in_use()
    {
        var loader = BundleFixture.Loader([]);
        var a = loader.LoadFromBytes(BundleFixture.Pack("a", ("x.anim.json", "{\"name\":\"x\",\"length\":1,\"curves\":[]}")))!;
        var b = loader.LoadFromBytes(BundleFixture.Pack("b", ("y.txt", "y")))!;

        // The local keeps the clip referenced across the release, as the comparison after it still
        // needs it, so the same instance must come back.
        var clip = a.LoadAnimatorClip("x.anim.json");
        loader.ReleaseUnusedAssets();
        Assert.Same(clip, a.LoadAnimatorClip("x.anim.json"));

        a.Unload(false);
        Assert.True(a.IsUnloaded);
        Assert.Equal([b], loader.Loaded);
        // The entry existed, but an unloaded bundle answers with null.
        Assert.Null(a.LoadText("x.anim.json"));
        loader.UnloadAll(false);
        Assert.Empty(loader.Loaded);
        Assert.True(b.IsUnloaded);
    }
}

/// <summary>
/// Loads many randomly damaged copies of one bundle. Either outcome, refusal or loading, is
/// accepted, as long as nothing is thrown and loaded content equals what was packed.
/// </summary>
public class BundleDamageTests
{
    [Fact]
    public void Damaged_bytes_anywhere_never_throw_and_never_load_altered_content()
    {
        var good = BundleFixture.Pack("abc1", ("a.txt", new string('a', 3000)), ("b/c.lua", "return 42"));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rnd = new Random(7);
        var log = new List<string>();
        var loader = BundleFixture.Loader(log);
        for (var i = 0; i < 300; i++)
        {
            var bad = (byte[])good.Clone();
            // The upper bound is exclusive, so this gives one to three flips.
            var flips = rnd.Next(1, 4);
            for (var f = 0; f < flips; f++)
            {
                // XOR with 1 to 255 changes the chosen byte at each flip; zero is excluded because
                // it would leave the byte as it was.
                bad[rnd.Next(bad.Length)] ^= (byte)rnd.Next(1, 256);
            }

            var b = loader.LoadFromBytes(bad, "fuzz");
            if (b == null)
            {
                continue;
            }
            // Flips in zip metadata (timestamps, comments) may leave every entry intact; contents never change.
            Assert.Equal(new string('a', 3000), b.LoadText("a.txt"));
            Assert.Equal("return 42", b.LoadText("b/c.lua"));
            // Unloaded before the next round, so bundles do not pile up in the shared loader.
            b.Unload(false);
        }
        // Proves that some copies were refused; without it the test could pass with no damage ever
        // detected.
        Assert.NotEmpty(log);
    }
}
