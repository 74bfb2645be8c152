/*
 * Builds recognition models and virtual books from drawing functions. Giving Models and Book the
 * same function and index yields a target and a page with the same picture.
 */
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>Procedural targets shared by the benchmarks and the quality report.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Calls draw and name from several threads at once, so both must be thread-safe. Each result
    /// goes to its own index, which keeps the list in order.
    /// </summary>
    public static List<TargetModel> Models(int count, Func<int, Mat> draw, Func<int, string>? name = null)
    {
        var models = new TargetModel[count];
        Parallel.For(0, count, i =>
        {
            using var pic = draw(i);
            models[i] = TargetModelFactory.Create(name?.Invoke(i) ?? "page" + i, 0.2f, pic);
        });
        return models.ToList();
    }

    /// <summary>
    /// Uses the same 0.2f size as Models. The pictures stay open for rendering, so the caller
    /// disposes the pages.
    /// </summary>
    public static VirtualBook Book(string name, int count, Func<int, Mat> draw, Func<int, string>? pageName = null) =>
        new(name, Enumerable.Range(0, count).Select(i => new VirtualPage(pageName?.Invoke(i) ?? "page" + i, draw(i), 0.2f)).ToList());

    public static Mat Page(int i) => ProceduralPage.Draw(1000 + i);
}
