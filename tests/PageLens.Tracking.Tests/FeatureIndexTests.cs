using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Tests;

/// <summary>
/// The shared index against exhaustive matching, on descriptors whose true neighbours are known:
/// a frame feature that is a slightly changed copy of a target's must be found, once, as the
/// spot it was copied from, however many targets the index holds.
/// </summary>
public sealed class FeatureIndexTests
{
    private static BinaryFeatures Random(Random rng, int count, int width = 640)
    {
        var points = new Point2f[count];
        var words = new ulong[count * BinaryFeatures.WordsPerDescriptor];
        for (int i = 0; i < count; i++)
        {
            points[i] = new Point2f(rng.Next(width), rng.Next(width));
        }

        for (int i = 0; i < words.Length; i++)
        {
            words[i] = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 33);
        }

        return new BinaryFeatures(points, Enumerable.Repeat(7f, count).ToArray(), new float[count], words);
    }

    [Theory]
    [InlineData(10, 12)]
    [InlineData(10, 40)]
    [InlineData(600, 12)]
    [InlineData(600, 40)]
    public void A_changed_copy_of_a_spot_is_found_once_as_that_spot(int targets, int changedBits)
    {
        var rng = new Random(targets * 100 + changedBits);
        var features = Enumerable.Range(0, targets).Select(_ => Random(rng, 400)).ToList();
        var index = new BinaryFeatureIndex(features);
        const int shown = 3;
        var source = features[shown];
        var words = (ulong[])source.Descriptors.Clone();
        for (int i = 0; i < source.Count; i++)
        {
            // The same number of bits changed in every copy, at random places.
            foreach (int b in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(changedBits))
            {
                words[i * BinaryFeatures.WordsPerDescriptor + (b >> 6)] ^= 1UL << (b & 63);
            }
        }
        var frame = new BinaryFeatures(source.Points, source.Scales, source.Angles, words);
        var searchable = Enumerable.Repeat(true, targets).ToArray();
        var indexed = new List<FeatureMatch>();
        var exhaustive = new List<FeatureMatch>();
        index.Query(frame, searchable, indexed);
        index.QueryBruteForce(frame, searchable, exhaustive);

        Assert.All(indexed.GroupBy(m => (m.FrameIndex, m.Target)), g => Assert.Single(g));
        var truth = exhaustive.Where(m => m.Target == shown).ToDictionary(m => m.FrameIndex);
        Assert.True(truth.Count >= source.Count * 95 / 100, $"exhaustive matching found {truth.Count} of {source.Count}");
        var found = indexed.Where(m => m.Target == shown).ToList();
        Assert.All(found, m => Assert.Equal(truth[m.FrameIndex].TargetFeature, m.TargetFeature));
        // A copy 12 bits off shares some table's key with its original nearly always. At 40 bits off
        // (a true match between two views) the longer keys of a large dataset find about half
        // (measured 198 of 400 among 600 targets, 333 among 10): the frame's other features make up for it.
        int floor = changedBits <= 12 ? 95 : targets <= 16 ? 75 : 40;
        Assert.True(found.Count >= source.Count * floor / 100,
            $"the index found {found.Count} of {source.Count} copies among {targets} targets");
    }
}
