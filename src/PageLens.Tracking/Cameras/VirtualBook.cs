using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>A printed page the virtual camera can show: its picture (BGR) and physical width.</summary>
public sealed class VirtualPage(string name, Mat picture, float widthMetres) : IDisposable
{
    private readonly List<Mat> _levels = [picture];

    public string Name { get; } = name;
    public Mat Picture { get; } = picture;
    public float WidthMetres { get; } = widthMetres;

    /// <summary>The picture halved <paramref name="level"/> times, so shrinking it does not alias.</summary>
    internal Mat Level(int level)
    {
        lock (_levels)
        {
            while (_levels.Count <= level)
            {
                var prev = _levels[^1];
                if (prev.Cols < 32 || prev.Rows < 32) return prev;
                var down = new Mat();
                Cv2.PyrDown(prev, down);
                _levels.Add(down);
            }
            return _levels[level];
        }
    }

    public void Dispose()
    {
        lock (_levels) foreach (var m in _levels) m.Dispose();
    }
}

/// <summary>A book for the virtual camera: its pages in order.</summary>
public sealed record VirtualBook(string Name, IReadOnlyList<VirtualPage> Pages);
