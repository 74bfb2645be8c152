using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>Procedural targets shared by the benchmarks and the quality report.</summary>
internal static class Fixtures
{
    public static List<TargetModel> Pages(int count, int seedBase = 1000)
    {
        var list = new List<TargetModel>(count);
        for (int i = 0; i < count; i++)
        {
            using var pic = ProceduralPage.Draw(seedBase + i);
            list.Add(TargetModelFactory.Create("page" + i, 0.2f, pic));
        }
        return list;
    }

    public static VirtualBook Book(string name, int count, int seedBase = 1000)
    {
        var pages = Enumerable.Range(0, count).Select(i => new VirtualPage("page" + i, ProceduralPage.Draw(seedBase + i), 0.2f)).ToList();
        return new VirtualBook(name, pages);
    }
}
