using System.Numerics;
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Cameras;

/// <summary>
/// A camera that films a book lying in front of it: the chosen page is warped onto a desk at a
/// pose, lit, blurred and given sensor noise. It is steered by the user (methods below, bound to
/// keys and mouse by the host) or by a <see cref="VirtualCameraPath"/>, and reports the true page
/// outline and pose of every frame so recognition can be measured against it.
/// </summary>
public sealed class VirtualCamera : ICameraSource
{
    /// <summary>Keys and mouse the host binds to the steering methods.</summary>
    public const string HelpText =
        "virtual camera: drag with the left mouse button to move the book, with the right button to tilt it;\n" +
        "  mouse wheel or +/- brings it closer or further; Q/E turn it; arrow keys tilt; PageUp/PageDown change page;\n" +
        "  B next book; H takes the book away and back; R resets the pose.";

    private readonly object _gate = new();
    private readonly List<VirtualBook> _books = new();
    private readonly Mat _desk;
    private Mat? _scene;
    private readonly Mat _lightMap;
    private readonly int _seed;
    private long _sequence;
    private int _book;
    private int _page;
    private VirtualPose _pose = VirtualPose.Facing(0.45f);
    private bool _inView = true;
    private VirtualCameraPath? _path;
    private readonly List<(string Book, string Page, VirtualPose Pose)> _extraPages = new();

    public VirtualCamera(int width = 1280, int height = 720, double horizontalFovDegrees = 60, int seed = 7)
    {
        Intrinsics = CameraIntrinsics.FromHorizontalFov(width, height, horizontalFovDegrees);
        _seed = seed;
        _desk = MakeDesk(width, height, seed);
        _lightMap = MakeLightMap(width, height);
    }

    public string Description => "virtual camera";
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond => _path?.Fps ?? 30;
    public bool IsLive => false;
    public string? Error => null;

    public float Light { get; set; } = 1f;
    public float Blur { get; set; } = 0.6f;
    public float Noise { get; set; } = 2f;

    /// <summary>
    /// Share of the steered page (0 to 1) hidden under a hand that reaches in from the page's lower
    /// right corner, as when a child holds the book.
    /// </summary>
    public float HandCover { get; set; }

    /// <summary>
    /// A picture (a photographed scene) to show behind the book instead of the drawn desk, scaled
    /// to fill the frame; null brings the desk back.
    /// </summary>
    public void SetBackground(Mat? picture)
    {
        lock (_gate)
        {
            _scene?.Dispose();
            _scene = null;
            if (picture == null || picture.Empty())
            {
                return;
            }

            using var bgr = new Mat();
            if (picture.Channels() == 1)
            {
                Cv2.CvtColor(picture, bgr, ColorConversionCodes.GRAY2BGR);
            }
            else if (picture.Channels() == 4)
            {
                Cv2.CvtColor(picture, bgr, ColorConversionCodes.BGRA2BGR);
            }
            else
            {
                picture.CopyTo(bgr);
            }

            _scene = new Mat();
            Cv2.Resize(bgr, _scene, _desk.Size(), interpolation: InterpolationFlags.Area);
        }
    }

    /// <summary>
    /// A scene (resized to <paramref name="width"/>×<paramref name="height"/>) with three of
    /// <paramref name="pictures"/> lying about it, turned and scaled at random from <paramref name="seed"/>:
    /// a background with texture that belongs to no target.
    /// </summary>
    public static Mat Scatter(Mat scene, IReadOnlyList<Mat> pictures, int seed, int width = 1280, int height = 720)
    {
        var rng = new Random(seed);
        var result = new Mat();
        Cv2.Resize(scene, result, new Size(width, height), interpolation: InterpolationFlags.Area);
        for (int i = 0; i < 3 && pictures.Count > 0; i++)
        {
            var pic = pictures[rng.Next(pictures.Count)];
            using var m = Cv2.GetRotationMatrix2D(new Point2f(pic.Cols / 2f, pic.Rows / 2f), rng.NextDouble() * 360, 0.5 + rng.NextDouble() * 0.5);
            m.Set(0, 2, m.At<double>(0, 2) + rng.Next(result.Cols) - pic.Cols / 2.0);
            m.Set(1, 2, m.At<double>(1, 2) + rng.Next(result.Rows) - pic.Rows / 2.0);
            using var warped = new Mat();
            using var mask = new Mat();
            Cv2.WarpAffine(pic, warped, m, result.Size());
            using (var ones = new Mat(pic.Size(), MatType.CV_8UC1, Scalar.All(255)))
            {
                Cv2.WarpAffine(ones, mask, m, result.Size(), InterpolationFlags.Nearest);
            }
            warped.CopyTo(result, mask);
        }
        return result;
    }

    /// <summary>Where <paramref name="pose"/> puts a page of that picture size in the frame (TL, TR, BR, BL), or null when behind the camera.</summary>
    public Point2f[]? Outline(int pictureWidth, int pictureHeight, float widthMetres, VirtualPose pose)
    {
        var hPic = PageToImage(pictureWidth, pictureHeight, widthMetres, pose, out _);
        if (hPic == null)
        {
            return null;
        }

        return Geometry.Project(hPic, [new(-0.5f, -0.5f), new(pictureWidth - 0.5f, -0.5f), new(pictureWidth - 0.5f, pictureHeight - 0.5f), new(-0.5f, pictureHeight - 0.5f)]);
    }

    /// <summary>Share of the frame a page outline covers.</summary>
    public double CoveredFraction(Point2f[] outline) => Covered(outline, _desk.Cols, _desk.Rows);

    /// <summary>
    /// A pose at <paramref name="tiltDegrees"/> (leaning towards <paramref name="tiltDirection"/>,
    /// degrees), turned by <paramref name="rotation"/>, centred at <paramref name="centre"/> (share
    /// of the frame's size), whose page covers <paramref name="coverage"/> of the frame. Null when no
    /// distance gives that coverage with the page wholly in view.
    /// </summary>
    public VirtualPose? PoseCovering(int pictureWidth, int pictureHeight, float widthMetres, double coverage, float tiltDegrees,
        float tiltDirection, float rotation, Point2f centre)
    {
        var k = Intrinsics;
        float dirRad = tiltDirection * MathF.PI / 180;
        VirtualPose At(float z)
        {
            float x = (float)((centre.X * _desk.Cols - k.Cx) / k.Fx * z), y = (float)((centre.Y * _desk.Rows - k.Cy) / k.Fy * z);
            return new VirtualPose(new Vector3(x, y, z), tiltDegrees * MathF.Cos(dirRad), tiltDegrees * MathF.Sin(dirRad), rotation);
        }
        double Cover(float z) => Outline(pictureWidth, pictureHeight, widthMetres, At(z)) is { } o ? Covered(o, _desk.Cols, _desk.Rows) : 1;
        // Coverage falls as the page moves away; bisect on distance.
        float near = 0.05f, far = 5f;
        if (Cover(far) > coverage)
        {
            return null;
        }

        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) / 2;
            if (Cover(mid) > coverage)
            {
                near = mid;
            }
            else
            {
                far = mid;
            }
        }
        var pose = At(far);
        var outline = Outline(pictureWidth, pictureHeight, widthMetres, pose);
        if (outline == null || outline.Any(c => c.X < 0 || c.Y < 0 || c.X > _desk.Cols || c.Y > _desk.Rows))
        {
            return null;
        }

        return Math.Abs(Covered(outline, _desk.Cols, _desk.Rows) - coverage) < 0.01 ? pose : null;
    }

    /// <summary>Frames rendered so far; a scripted path's time is this count divided by its fps.</summary>
    public long Sequence => Interlocked.Read(ref _sequence);

    public IReadOnlyList<VirtualBook> Books { get { lock (_gate) { return _books.ToList(); } } }

    public void AddBook(VirtualBook book)
    {
        lock (_gate)
        {
            _books.RemoveAll(b => b.Name == book.Name);
            _books.Add(book);
        }
    }

    public VirtualPose Pose { get { lock (_gate) { return _pose; } } set { lock (_gate) { _pose = value; } } }
    public bool BookInView { get { lock (_gate) { return _inView; } } set { lock (_gate) { _inView = value; } } }

    /// <summary>The page the steered book shows now, or null without books.</summary>
    public string? CurrentPageName
    {
        get
        {
            lock (_gate)
            {
                return _books.Count == 0 ? null : _books[_book].Pages[_page].Name;
            }
        }
    }

    public void SelectPage(string book, string page)
    {
        lock (_gate)
        {
            int b = _books.FindIndex(x => x.Name == book);
            if (b < 0)
            {
                throw new ArgumentException($"no book {book}");
            }

            int p = _books[b].Pages.ToList().FindIndex(x => x.Name == page);
            if (p < 0)
            {
                throw new ArgumentException($"no page {page} in {book}");
            }

            _book = b;
            _page = p;
        }
    }

    /// <summary>Shows another page beside the steered one (several targets at once).</summary>
    public void AddExtraPage(string book, string page, VirtualPose pose)
    {
        lock (_gate)
        {
            _extraPages.Add((book, page, pose));
        }
    }

    public void ClearExtraPages() { lock (_gate)
        {
            _extraPages.Clear();
        }
    }

    /// <summary>Follows a scripted path from now on; null returns control to the user.</summary>
    public void SetPath(VirtualCameraPath? path)
    {
        lock (_gate) { _path = path; Interlocked.Exchange(ref _sequence, 0); }
    }

    // Steering, in screen terms.
    public void Drag(float dxPixels, float dyPixels)
    {
        lock (_gate)
        {
            float perPixel = _pose.Position.Z / (float)Intrinsics.Fx;
            _pose = _pose with { Position = _pose.Position + new Vector3(dxPixels * perPixel, dyPixels * perPixel, 0) };
        }
    }

    public void Tilt(float aboutHorizontal, float aboutVertical)
    {
        lock (_gate)
        {
            _pose = _pose with
        {
            TiltX = Math.Clamp(_pose.TiltX + aboutHorizontal, -80, 80), TiltY = Math.Clamp(_pose.TiltY + aboutVertical, -80, 80),
        };
        }
    }

    public void Turn(float degrees) { lock (_gate)
        {
            _pose = _pose with { Rotation = _pose.Rotation + degrees };
        }
    }

    /// <summary>Positive brings the book closer, by that fraction of its distance.</summary>
    public void BringCloser(float fraction)
    {
        lock (_gate)
        {
            float z = Math.Clamp(_pose.Position.Z * (1 - fraction), 0.08f, 3f);
            _pose = _pose with { Position = _pose.Position with { Z = z } };
        }
    }

    public void ToggleBookInView() { lock (_gate)
        {
            _inView = !_inView;
        }
    }
    public void ResetPose() { lock (_gate) { _pose = VirtualPose.Facing(0.45f); _inView = true; } }

    public void NextPage(int step = 1)
    {
        lock (_gate)
        {
            if (_books.Count == 0)
            {
                return;
            }

            int n = _books[_book].Pages.Count;
            _page = ((_page + step) % n + n) % n;
        }
    }

    public void NextBook()
    {
        lock (_gate)
        {
            if (_books.Count == 0)
            {
                return;
            }

            _book = (_book + 1) % _books.Count;
            _page = 0;
        }
    }

    public bool SetFocusMode(FocusMode mode) => false;

    public bool TryRead(Mat frame, out FrameTruth? truth)
    {
        truth = Render(frame);
        return true;
    }

    /// <summary>Renders the next frame into <paramref name="frame"/> (BGR) and returns its truth.</summary>
    public FrameTruth Render(Mat frame)
    {
        long seq = Interlocked.Increment(ref _sequence);
        var placed = new List<(VirtualPage Page, VirtualPose Pose)>();
        float light, blur, noise, hand;
        lock (_gate)
        {
            light = Light; blur = Blur; noise = Noise; hand = HandCover;
            VirtualBook? book = _books.Count > 0 ? _books[Math.Min(_book, _books.Count - 1)] : null;
            VirtualPage? page = book != null && book.Pages.Count > 0 ? book.Pages[Math.Min(_page, book.Pages.Count - 1)] : null;
            VirtualPose pose = _pose;
            bool inView = _inView;
            if (_path != null)
            {
                var k = _path.At((seq - 1) / _path.Fps);
                if (k.Book != null)
                {
                    book = _books.FirstOrDefault(b => b.Name == k.Book) ?? book;
                }

                if (k.Page != null && book != null)
                {
                    page = book.Pages.FirstOrDefault(p => p.Name == k.Page) ?? page;
                }

                pose = k.Pose;
                inView = k.InView;
                light = k.Light; blur = k.Blur; noise = k.Noise;
            }
            if (inView && page != null)
            {
                placed.Add((page, pose));
            }

            if (inView)
            {
                foreach (var (b, p, extra) in _extraPages)
                {
                    var pg = _books.FirstOrDefault(x => x.Name == b)?.Pages.FirstOrDefault(x => x.Name == p);
                    if (pg != null)
                    {
                        placed.Add((pg, extra));
                    }
                }
            }
        }

        lock (_gate)
        {
            (_scene ?? _desk).CopyTo(frame);
        }

        var pages = new List<PageTruth>();
        foreach (var (page, pose) in placed)
        {
            var t = DrawPage(frame, page, pose);
            if (t != null)
            {
                pages.Add(t);
            }
        }
        if (hand > 0 && placed.Count > 0)
        {
            DrawHand(frame, placed[0].Page, placed[0].Pose, hand);
        }

        Cv2.Multiply(frame, _lightMap, frame, light / 128.0);
        if (blur > 0.05f)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        }

        if (noise > 0.05f)
        {
            using var n = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.SetTheRNG((ulong)(_seed * 7919L + seq) | 1UL);
            Cv2.Randn(n, Scalar.All(0), Scalar.All(noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, n, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        return new FrameTruth(seq, pages);
    }

    /// <summary>Picture pixel (u, v) → page model metres → camera → image; null when a corner is behind the camera.</summary>
    private double[]? PageToImage(int w, int h, float widthMetres, VirtualPose pose, out double[] r)
    {
        var k = Intrinsics;
        double m = widthMetres / w;
        r = pose.RotationMatrix();
        var t = pose.Position;
        double[] a = [m, 0, (0.5 - w / 2.0) * m, 0, m, (0.5 - h / 2.0) * m, 0, 0, 1];
        double[] rt = [r[0], r[1], t.X, r[3], r[4], t.Y, r[6], r[7], t.Z];
        double[] km = [k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1];
        // Corners behind the camera make the projection meaningless.
        for (int i = 0; i < 4; i++)
        {
            double x = (i == 1 || i == 2 ? w / 2.0 : -w / 2.0) * m, y = (i >= 2 ? h / 2.0 : -h / 2.0) * m;
            if (r[6] * x + r[7] * y + t.Z < 0.02)
            {
                return null;
            }
        }
        return Geometry.Multiply(Geometry.Multiply(km, rt), a);
    }

    /// <summary>
    /// A hand and forearm over the page's lower right corner: a square corner patch of the page
    /// (<paramref name="share"/> of its area) rounded into fingertips, continued off the page.
    /// </summary>
    private void DrawHand(Mat frame, VirtualPage page, VirtualPose pose, float share)
    {
        int w = page.Picture.Cols, h = page.Picture.Rows;
        var hPic = PageToImage(w, h, page.WidthMetres, pose, out _);
        if (hPic == null)
        {
            return;
        }

        double side = Math.Sqrt(Math.Clamp(share, 0, 1));
        double x0 = w * (1 - side), y0 = h * (1 - side);
        double reach = Math.Max(w, h) * 0.6;
        var shape = new List<Point2f>();
        // Fingertips along the top and left edge of the patch, then the arm running off the corner.
        for (int i = 0; i <= 8; i++)
        {
            double u = x0 + (w - x0) * i / 8.0;
            shape.Add(new Point2f((float)u, (float)(y0 + (i % 2 == 0 ? 0 : h * side * 0.04))));
        }
        // The arm must stay in front of the camera: a steep page's plane runs to the horizon.
        double Depth(double u, double v) => hPic[6] * u + hPic[7] * v + hPic[8];
        double minDepth = 0.3 * Depth(w / 2.0, h / 2.0);
        while (reach > 1 && (Depth(w + reach * 0.3, h + reach) < minDepth || Depth(x0 - reach * 0.1, h + reach) < minDepth))
        {
            reach *= 0.7;
        }

        shape.Add(new Point2f((float)(w + reach * 0.3), (float)(h + reach)));
        shape.Add(new Point2f((float)(x0 - reach * 0.1), (float)(h + reach)));
        for (int i = 8; i >= 0; i--)
        {
            double v = y0 + (h - y0) * i / 8.0;
            shape.Add(new Point2f((float)(x0 + (i % 2 == 0 ? 0 : w * side * 0.04)), (float)v));
        }
        var projected = Geometry.Project(hPic, shape.ToArray()).Select(p => new Point((int)Math.Round(Math.Clamp(p.X, -4000, 4000)), (int)Math.Round(Math.Clamp(p.Y, -4000, 4000)))).ToArray();
        Cv2.FillPoly(frame, [projected], new Scalar(118, 150, 205), LineTypes.AntiAlias);
        Cv2.Polylines(frame, [projected], true, new Scalar(80, 105, 150), 2, LineTypes.AntiAlias);
    }

    private PageTruth? DrawPage(Mat frame, VirtualPage page, VirtualPose pose)
    {
        int w = page.Picture.Cols, h = page.Picture.Rows;
        var hPic = PageToImage(w, h, page.WidthMetres, pose, out var r);
        if (hPic == null)
        {
            return null;
        }

        var t = pose.Position;
        var corners = Geometry.Project(hPic, [new(-0.5f, -0.5f), new(w - 0.5f, -0.5f), new(w - 0.5f, h - 0.5f), new(-0.5f, h - 0.5f)]);
        var roi = Geometry.BoundingRect(corners, 2, frame.Cols, frame.Rows);
        if (roi.Width <= 0 || roi.Height <= 0)
        {
            return null;
        }

        // Pick a pyramid level close to the rendered size.
        double rendered = Math.Max(Dist(corners[0], corners[1]), Dist(corners[1], corners[2]) * w / Math.Max(1, h));
        int level = 0;
        while (level < 6 && w / Math.Pow(2, level + 1) >= rendered * 1.2)
        {
            level++;
        }

        var src = page.Level(level);
        double ls = (double)src.Cols / w;
        double[] fromLevel = [1 / ls, 0, 0.5 / ls - 0.5, 0, 1 / ls, 0.5 / ls - 0.5, 0, 0, 1];
        double[] toRoi = Geometry.Multiply([1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1], Geometry.Multiply(hPic, fromLevel));

        using var warped = new Mat();
        using var mask = new Mat();
        using (var hm = Geometry.ToMat(toRoi))
        {
            Cv2.WarpPerspective(src, warped, hm, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant);
            using var white = new Mat(src.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpPerspective(white, mask, hm, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant);
        }
        using var dst = new Mat(frame, roi);
        // Blend along the edge with the mask's coverage so the outline is anti-aliased like a real photo.
        using var alpha = new Mat();
        Cv2.CvtColor(mask, alpha, ColorConversionCodes.GRAY2BGR);
        using var inv = new Mat();
        Cv2.BitwiseNot(alpha, inv);
        using var a1 = new Mat();
        using var a2 = new Mat();
        Cv2.Multiply(warped, alpha, a1, 1 / 255.0);
        Cv2.Multiply(dst, inv, a2, 1 / 255.0);
        Cv2.Add(a1, a2, dst);

        var truthPose = TargetPose.FromOpenCv(r, [t.X, t.Y, t.Z]);
        return new PageTruth(page.Name, corners, truthPose, Covered(corners, frame.Cols, frame.Rows), TiltOf(r, t));
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static double Covered(Point2f[] corners, int width, int height)
    {
        using var quad = Mat.FromArray(corners);
        using var frame = Mat.FromArray(new Point2f[] { new(0, 0), new(width, 0), new(width, height), new(0, height) });
        using var inter = new Mat();
        float area = Cv2.IntersectConvexConvex(quad, frame, inter);
        return area / (width * (double)height);
    }

    /// <summary>Angle between the page normal and the line of sight to its centre.</summary>
    private static double TiltOf(double[] r, Vector3 t)
    {
        var normal = new Vector3((float)r[2], (float)r[5], (float)r[8]);
        var sight = Vector3.Normalize(t);
        return Math.Acos(Math.Clamp(Math.Abs(Vector3.Dot(normal, sight)), 0, 1)) * 180 / Math.PI;
    }

    private static Mat MakeDesk(int width, int height, int seed)
    {
        // Wood-like: smooth grain along x, a few darker streaks, nothing with corners to match.
        var rng = new Random(seed);
        using var grain = new Mat(height / 8 + 1, width / 8 + 1, MatType.CV_32FC1);
        // OpenCV's generator is shared by the thread: unseeded, the desk changed with whatever drew from it before.
        Cv2.SetTheRNG((ulong)(seed * 7919L) | 1UL);
        Cv2.Randu(grain, Scalar.All(0), Scalar.All(1));
        Cv2.GaussianBlur(grain, grain, new Size(0, 0), 6, 1.5);
        using var big = new Mat();
        Cv2.Resize(grain, big, new Size(width, height), interpolation: InterpolationFlags.Cubic);
        Cv2.Normalize(big, big, 0, 1, NormTypes.MinMax);
        big.GetArray(out float[] grainValues);
        var pixels = new byte[width * height * 3];
        double phase = rng.NextDouble() * 6;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                double g = grainValues[y * width + x];
                double streak = 0.5 + 0.5 * Math.Sin(y * 0.045 + g * 5 + phase);
                double v = 0.55 + 0.25 * g + 0.15 * streak;
                int o = (y * width + x) * 3;
                pixels[o] = (byte)(60 * v); pixels[o + 1] = (byte)(105 * v); pixels[o + 2] = (byte)(160 * v);
            }
        }

        var desk = new Mat(height, width, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, desk.Data, pixels.Length);
        return desk;
    }

    private static Mat MakeLightMap(int width, int height)
    {
        // A lamp to the upper left: brighter there, a soft fall-off to the far corner (128 = unity).
        var pixels = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                double d = Math.Sqrt(Math.Pow((double)x / width, 2) + Math.Pow((double)y / height, 2)) / Math.Sqrt(2);
                byte v = (byte)Math.Clamp(128 * (1.12 - 0.24 * d), 0, 255);
                int o = (y * width + x) * 3;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = v;
            }
        }

        var map = new Mat(height, width, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, map.Data, pixels.Length);
        return map;
    }

    public void Dispose()
    {
        _desk.Dispose();
        _scene?.Dispose();
        _lightMap.Dispose();
    }
}
