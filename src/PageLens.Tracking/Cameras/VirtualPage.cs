using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>A printed page the virtual camera can show: its picture (BGR) and physical width.</summary>
public sealed class VirtualPage : IDisposable
{
    private readonly List<Mat> _levels = new();
    private readonly Func<Mat>? _load;

    public VirtualPage(string name, Mat picture, float widthMetres)
    {
        Name = name;
        WidthMetres = widthMetres;
        _levels.Add(picture);
    }

    /// <summary>A page whose picture is decoded when first shown, so a large dataset costs no memory until then.</summary>
    public VirtualPage(string name, Func<Mat> load, float widthMetres)
    {
        Name = name;
        WidthMetres = widthMetres;
        _load = load;
    }

    public string Name { get; }
    public float WidthMetres { get; }

    public Mat Picture
    {
        get
        {
            lock (_levels)
            {
                if (_levels.Count == 0)
                {
                    _levels.Add(_load!());
                }

                return _levels[0];
            }
        }
    }

    /// <summary>The picture halved <paramref name="level"/> times, so shrinking it does not alias.</summary>
    internal Mat Level(int level)
    {
        _ = Picture;
        lock (_levels)
        {
            while (_levels.Count <= level)
            {
                var prev = _levels[^1];
                if (prev.Cols < 32 || prev.Rows < 32)
                {
                    return prev;
                }

                var down = new Mat();
                Cv2.PyrDown(prev, down);
                _levels.Add(down);
            }
            return _levels[level];
        }
    }

    public void Dispose()
    {
        lock (_levels)
        {
            foreach (var m in _levels)
            {
                m.Dispose();
            }
        }
    }
}
