/*
 * Checks the frame sources that CameraSourceFactory.Create picks from a string: a picture folder,
 * a video file, a scripted JSON path, and choices it must refuse. Tests that need files write them
 * into a TempDir and tell the frames apart by flat grey levels. One test goes round the factory
 * and renders a VirtualCamera directly, to hold that its picture depends on the seed alone.
 */
using OpenCvSharp;
using PageLens.Tracking.Cameras;

namespace PageLens.Tracking.Tests;

public class CameraSourceTests
{
    [Fact]
    public void A_virtual_camera_draws_the_same_frames_from_the_same_seed_whatever_ran_before()
    {
        // Each call builds a new camera, so both start from the same state; the pixels are copied
        // out because the Mat is disposed on return.
        byte[] Frame()
        {
            using var cam = new VirtualCamera(seed: 9);
            using var frame = new Mat();
            cam.Render(frame);
            frame.GetArray(out Vec3b[] pixels);
            return pixels.SelectMany(p => new[] { p.Item0, p.Item1, p.Item2 }).ToArray();
        }

        var first = Frame();
        // Anything else in the process drawing from OpenCV's shared generator.
        using (var other = new Mat(64, 64, MatType.CV_32FC1))
        {
            Cv2.Randu(other, Scalar.All(0), Scalar.All(1));
        }

        Assert.True(first.SequenceEqual(Frame()), "the desk or the noise changed with the generator's state");
    }

    [Fact]
    public void Picture_folder_plays_in_name_order_and_loops_or_ends()
    {
        using var dir = new TempDir();
        for (int i = 0; i < 3; i++)
        {
            // Flat greys of 40, 100 and 160 identify the pictures, and PNG is lossless, so the
            // means can be compared exactly.
            using var m = new Mat(90, 160, MatType.CV_8UC3, Scalar.All(40 + 60 * i));
            Cv2.ImWrite(dir.File($"f{i}.png"), m);
        }
        File.WriteAllText(dir.File("notes.txt"), "not a picture");
        using var frame = new Mat();

        using (var once = (ImageFolderSource)CameraSourceFactory.Create(dir.Path, loop: false))
        {
            Assert.Equal(160, once.Intrinsics.Width);
            var grey = new List<double>();
            while (once.TryRead(frame, out _))
            {
                grey.Add(Cv2.Mean(frame).Val0);
            }

            Assert.Equal([40.0, 100.0, 160.0], grey);
            // TryRead returned false because the folder ended, not because a read failed.
            Assert.Null(once.Error);
        }
        using var looping = CameraSourceFactory.Create(dir.Path, loop: true);
        // Seven reads of three pictures run 0, 1, 2, 0, 1, 2, 0, so the last frame is the first
        // picture again, grey 40.
        for (int i = 0; i < 7; i++)
        {
            Assert.True(looping.TryRead(frame, out _));
        }

        Assert.Equal(40.0, Cv2.Mean(frame).Val0);
    }

    [Fact]
    public void Video_file_plays_and_loops()
    {
        using var dir = new TempDir();
        string path = dir.File("clip.avi");
        // The writer must be disposed before the clip is opened, or the file may be incomplete.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(160, 90)))
        {
            Assert.True(writer.IsOpened());
            for (int i = 0; i < 5; i++)
            {
                using var m = new Mat(90, 160, MatType.CV_8UC3, Scalar.All(30 * i));
                writer.Write(m);
            }
        }
        using var source = CameraSourceFactory.Create(path, loop: true);
        Assert.IsType<VideoFileSource>(source);
        Assert.Equal(30, source.FramesPerSecond, 1);
        using var frame = new Mat();
        int read = 0;
        // Twelve reads of five frames pass the end twice (5 + 5 + 2), and no read may fail at the
        // wrap.
        for (int i = 0; i < 12; i++)
        {
            if (source.TryRead(frame, out _))
            {
                read++;
            }
        }

        Assert.Equal(12, read);
        Assert.False(source.SetFocusMode(FocusMode.Macro));
    }

    /// <summary>
    /// A bare number is treated like the webcam form. The rows rely on the machine having no video
    /// device 57.
    /// </summary>
    public static TheoryData<string, string> Unavailable => new()
    {
        { "webcam:57", "/dev/video57 does not exist" },
        { "57", "/dev/video57 does not exist" },
        { "webcam:x", "must be a number" },
        { "/nonexistent/clip.mp4", "unknown camera" },
        { "/nonexistent/path.json", "not found" },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void Unavailable_cameras_fail_with_a_clear_message(string choice, string message)
    {
        var e = Assert.Throws<CameraUnavailableException>(() => CameraSourceFactory.Create(choice));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Scripted_path_file_makes_a_virtual_camera()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("p.json"), """{"fps": 15, "keyframes": [{"t": 0, "z": 0.5}]}""");
        using var cam = CameraSourceFactory.Create(dir.File("p.json"));
        Assert.Equal(15, Assert.IsType<VirtualCamera>(cam).FramesPerSecond);
        // Well-formed JSON with the wrong type for keyframes must still surface as
        // CameraUnavailableException.
        File.WriteAllText(dir.File("bad.json"), """{"keyframes": "no"}""");
        Assert.Throws<CameraUnavailableException>(() => CameraSourceFactory.Create(dir.File("bad.json")));
    }
}
