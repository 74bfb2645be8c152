/*
 * Walks the sample library's index, loads the bundles of each book and lets each listed page run
 * for four seconds, with the script bridge installed for content that needs it. One world serves
 * the whole walk, so its log gathers the errors of all pages and is judged at the end.
 */
using System.Text.Json;
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.Tests.Sync;

namespace PageLens.Module.Tests.Activities;

public sealed class SamplePagesTests(SampleServer sample) : IClassFixture<SampleServer>, IDisposable
{
    private readonly ActivityWorld _w = new(sample.Server, userId: 31, bookId: 1001, lua: true);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_page_of_the_sample_library_places_its_content_and_plays_without_an_error()
    {
        using var library = JsonDocument.Parse(File.ReadAllText(Path.Combine(HostDrivenWorld.Repo, "samples/library/library.json")));
        var placed = new List<string>();
        foreach (var book in library.RootElement.GetProperty("books").EnumerateArray())
        {
            var bundles = book.GetProperty("bundles").EnumerateArray()
                .Select(b => ModuleRuntime.Bundles.LoadFromBytes(File.ReadAllBytes(Path.Combine(HostDrivenWorld.Repo, "samples/library", b.GetProperty("path").GetString()!))))
                .ToList();
            Assert.All(bundles, Assert.NotNull);
            foreach (var page in book.GetProperty("pages").EnumerateArray().Select(p => p.GetString()!))
            {
                // Single makes the test fail when a page is in no bundle or in two. The leading
                // slash keeps a longer name with the same ending from matching.
                var bundle = bundles.Single(b => b!.AssetNames.Any(a => a.EndsWith("/" + page + ".template.json", StringComparison.Ordinal)))!;
                var holder = _w.Engine.CreateObject(page);
                var content = bundle.Instantiate(page, holder.Transform);
                Assert.True(content is not null, $"{page}: {string.Join("\n", _w.Errors)}");
                _w.RunFor(4f);
                placed.Add(content.Name);
                // Removed, with one more frame stepped, before the next page is placed, so that
                // pages do not run side by side.
                holder.Destroy();
                _w.Host.Step(ActivityWorld.Frame);
            }
        }

        // Keeps an index with missing pages from passing; it has to change when pages are added or
        // removed.
        Assert.Equal(13, placed.Count);
        Assert.Empty(_w.Errors);
        // Searched in the whole log, because these messages would otherwise count only if logged
        // as errors.
        Assert.DoesNotContain(_w.Host.LogLines, l => l.Contains("unknown component type", StringComparison.Ordinal) || l.Contains("not in the bundle", StringComparison.Ordinal));
    }
}
