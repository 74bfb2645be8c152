/*
 * Times loading a signed content bundle, once through a polled file operation and once from a byte
 * array, against reading the same file and unzipping it without checks. Setup packs generated
 * entries, writes them to one file in the temp directory and builds a loader that trusts the key
 * they were packed with. The benchmarks just read that file, and Cleanup deletes it. Both loads
 * unload their bundle before returning, so bundles do not pile up between runs.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using PageLens.Engine.Content;

namespace PageLens.Benchmarks.Media;

/// <summary>
/// Loading a 20 MB content bundle from a file (read, verify signature and every entry's hash,
/// unpack) against plainly reading the same file and unzipping every entry. Goal: ratio ≤ 1.3.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private string _file = "";
    private ContentBundleLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        using var key = BundleWriter.CreateKey();
        // The fixed seed makes the entry contents the same from run to run.
        var rnd = new Random(42);
        var entries = new List<KeyValuePair<string, byte[]>>();
        // Pictures arrive already compressed (stored as is); sounds and data deflate well.
        for (var i = 0; i < 46; i++)
        {
            // 46 pictures of 300,000 random bytes come to 13.8 MB that deflate cannot shrink,
            // which is most of the file.
            var noise = new byte[300_000];
            rnd.NextBytes(noise);
            entries.Add(new($"art/page{i}.png", noise));
        }
        for (var i = 0; i < 12; i++)
        {
            var wav = new byte[650_000];
            for (var j = 0; j < wav.Length; j += 2)
            {
                // A sine of up to 12000 plus noise from -800 to 799 stays within 12800 either way,
                // so it fits a 16-bit sample. The two lines below store it low byte first.
                var s = (short)(Math.Sin(j * 0.01 + i) * 12000 + rnd.Next(-800, 800));
                wav[j] = (byte)s;
                wav[j + 1] = (byte)(s >> 8);
            }
            entries.Add(new($"snd/line{i}.wav", wav));
        }
        for (var i = 0; i < 30; i++)
        {
            entries.Add(new($"pages/P{i}.template.json", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"{{\"name\":\"node{i}\",\"components\":[]}},", 2000)))));
        }

        _file = Path.Combine(Path.GetTempPath(), "pagelens-bench-bundle.bundle");
        File.WriteAllBytes(_file, BundleWriter.PackToBytes(entries, "bench", key));
        _loader = new ContentBundleLoader(BundleTrust.FromKey(key));
        Console.WriteLine($"// bundle file: {new FileInfo(_file).Length / 1e6:F1} MB, unpacked {entries.Sum(e => e.Value.Length) / 1e6:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public long PlainReadAndUnzip()
    {
        var bytes = File.ReadAllBytes(_file);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        long total = 0;
        foreach (var e in zip.Entries)
        {
            // Length is the unpacked size, so ReadExactly unpacks the whole entry and throws if
            // its data ends early.
            var buf = new byte[e.Length];
            using var s = e.Open();
            s.ReadExactly(buf);
            total += buf.Length;
        }
        return total;
    }

    [Benchmark]
    public int LoadVerifiedBundleFromFile()
    {
        var op = _loader.LoadFromFileAsync(_file);
        while (!op.IsDone)
        {
            Thread.Yield();
        }

        // A null bundle after completion means the load failed. Throwing keeps a failed load from
        // being timed as a fast one.
        var bundle = op.Bundle ?? throw new InvalidOperationException("bundle did not load");
        var n = bundle.AssetNames.Count;
        bundle.Unload(false);
        return n;
    }

    [Benchmark]
    public int LoadVerifiedBundleFromBytes()
    {
        var bundle = _loader.LoadFromBytes(File.ReadAllBytes(_file)) ?? throw new InvalidOperationException("bundle did not load");
        var n = bundle.AssetNames.Count;
        bundle.Unload(false);
        return n;
    }
}
