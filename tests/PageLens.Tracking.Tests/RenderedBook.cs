using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Tests;

/// <summary>
/// A book of procedural pages in front of the virtual camera, with a frame processor that searches
/// all of them: recognition tests measure what it finds against the camera's truth.
/// </summary>
public abstract class RenderedBook : IDisposable
{
    protected readonly VirtualCamera _cam = new();
    protected readonly VirtualBook _book;
    protected readonly RecognitionDataset _dataset;
    protected readonly FrameProcessor _processor = new();
    protected readonly Mat _frame = new();

    /// <summary>Pages named prefix+i for i from first on, each drawn from seed seedBase+i.</summary>
    protected RenderedBook(string prefix, int first, int count, int seedBase)
    {
        _book = new VirtualBook("book", Enumerable.Range(first, count).Select(i => new VirtualPage(prefix + i, ProceduralPage.Draw(seedBase + i), 0.2f)).ToList());
        _cam.AddBook(_book);
        _dataset = new RecognitionDataset(_book.Pages.Select(p => TargetModelFactory.Create(p.Name, p.WidthMetres, p.Picture)).ToList());
        _processor.SetDatasets([_dataset]);
    }

    public void Dispose()
    {
        _processor.Dispose();
        _dataset.Dispose();
        _cam.Dispose();
        _frame.Dispose();
        foreach (var p in _book.Pages)
        {
            p.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    protected (FrameResult Result, FrameTruth Truth) Next()
    {
        var truth = _cam.Render(_frame);
        return (_processor.Process(_frame, _cam.Sequence / 30.0, _cam.Intrinsics), truth);
    }

    protected static double CornerError(Point2f[] a, Point2f[] b) =>
        Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(a[i].X - b[i].X, 2) + Math.Pow(a[i].Y - b[i].Y, 2)));
}
