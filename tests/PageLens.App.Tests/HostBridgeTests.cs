/*
 * Checks how the desktop host bridge answers calls from the reading module and carries messages
 * the other way. Calls go in through CallHost, which records an outcome in Calls and writes to the
 * log callback; messages go in through Post or as JSON lines read by StdinHostChannel, and come
 * out of DrainMessages. The tests share a temporary root holding a data folder, the place photos
 * may be kept from, and a gallery folder beside it. Bridge builds a fresh bridge over those two,
 * and Dispose removes the root with whatever a test left in it.
 */
using PageLens.App.Hosting;
using PageLens.Engine;

namespace PageLens.App.Tests;

public class HostBridgeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pagelens-host-").FullName;
    private readonly List<string> _log = new();

    private string Data => Path.Combine(_root, "data");
    /// <summary>
    /// The fixture does not create this folder. The copy test reads a photo from it after one
    /// KeepPhoto call, so the bridge has to make it on demand.
    /// </summary>
    private string Gallery => Path.Combine(_root, "gallery");

    /// <summary>
    /// File.WriteAllBytes and CreateSymbolicLink do not create parent folders, so Data must exist
    /// before a test body runs.
    /// </summary>
    public HostBridgeTests() => Directory.CreateDirectory(Data);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A null gallery stands for running without a host shell, which makes the bridge drop keep
    /// calls.
    /// </summary>
    private DesktopHostBridge Bridge(bool withShell = true) => new(Data, withShell ? Gallery : null, _log.Add);

    [Fact]
    public void A_photo_from_the_data_directory_is_copied_to_the_gallery()
    {
        var photo = Path.Combine(Data, "pelko2026122391530.png");
        File.WriteAllBytes(photo, [1, 2, 3]);
        var bridge = Bridge();
        bridge.CallHost(DesktopHostBridge.KeepPhoto, photo);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Gallery, "pelko2026122391530.png")));
        Assert.StartsWith("photo kept", bridge.Calls.Single().Outcome);
        // One log entry must hold both the call's name and the path, so the match is made per
        // line, not over the whole log.
        Assert.Contains(_log, l => l.Contains("PreservationSPhoto") && l.Contains(photo));
    }

    [Fact]
    public void Paths_outside_the_data_directory_are_refused()
    {
        var outside = Path.Combine(_root, "secret.txt");
        File.WriteAllText(outside, "x");
        var bridge = Bridge();
        // Four ways to be refused: a real file outside, a path that begins with Data but climbs
        // out through "..", a file that does not exist, and an empty path.
        foreach (var path in new[] { outside, Path.Combine(Data, "..", "secret.txt"), Path.Combine(Data, "missing.png"), "" })
        {
            bridge.CallHost(DesktopHostBridge.KeepPhoto, path);
        }

        Assert.All(bridge.Calls, c => Assert.StartsWith("refused", c.Outcome));
        // The gallery folder may or may not exist after refusals; what matters is that no file
        // landed in it.
        Assert.False(Directory.Exists(Gallery) && Directory.EnumerateFiles(Gallery).Any());
    }

    [Fact]
    public void A_link_planted_in_the_data_directory_is_not_followed()
    {
        var outside = Path.Combine(_root, "secret.txt");
        File.WriteAllText(outside, "x");
        var link = Path.Combine(Data, "photo.png");
        File.CreateSymbolicLink(link, outside);
        var bridge = Bridge();
        // The link's own path lies inside Data, so a check on the path text alone would accept it.
        // Refusal depends on noticing that it is a link or where it leads.
        bridge.CallHost(DesktopHostBridge.KeepPhoto, link);
        Assert.StartsWith("refused", bridge.Calls.Single().Outcome);
    }

    [Fact]
    public void Close_asks_the_app_to_close_and_unknown_calls_are_dropped()
    {
        var bridge = Bridge(withShell: false);
        int closed = 0;
        bridge.CloseRequested += () => closed++;
        bridge.CallHost(DesktopHostBridge.CloseModule, "");
        bridge.CallHost("LaunchRockets", "now");
        bridge.CallHost(DesktopHostBridge.KeepVideo, Path.Combine(Data, "v.mp4"));
        Assert.Equal(1, closed);
        // v.mp4 is never created, yet the outcome is the missing shell and not "refused", so the
        // shell is checked before the file.
        Assert.Equal(["closing", "dropped: not a host call", "dropped: no host shell"], bridge.Calls.Select(c => c.Outcome));
    }

    [Fact]
    public void Messages_posted_from_another_thread_are_drained_in_order_once()
    {
        var bridge = Bridge();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                bridge.Post("Manage", "SetUserData", i.ToString());
            }
        });
        t.Start();
        // Joining first guarantees that the 100 posts are finished, so a single drain must return
        // them all.
        t.Join();
        var got = bridge.DrainMessages();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString()), got.Select(m => m.Argument));
        // Draining removes what it returns; a second call finds nothing, so no message is
        // delivered twice.
        Assert.Empty(bridge.DrainMessages());
    }

    [Fact]
    public void Standard_input_lines_reach_the_bridge_and_refused_ones_are_logged()
    {
        var bridge = Bridge();
        // The first line leaves out the receiver and gets "PrimordialMessage". The second has an
        // object as its argument and is skipped, and the third shows that reading goes on after a
        // skip.
        var input = new StringReader(string.Join('\n',
            """{"method":"SetUserData","arg":"42"}""",
            """{"receiver":"Main","method":"GetInitTest","arg":{"test":true}}""",
            """{"receiver":"Main","method":"GetInitTest","arg":"true"}"""));
        StdinHostChannel.Run(input, bridge, _log.Add);
        Assert.Equal([new HostMessage("PrimordialMessage", "SetUserData", "42"), new HostMessage("Main", "GetInitTest", "true")], bridge.DrainMessages());
        Assert.Contains("host input skipped: \"arg\" must be a string, not object", _log);
    }

    [Fact]
    public void A_standard_input_line_over_the_cap_is_skipped_with_a_log_line()
    {
        var bridge = Bridge();
        // The long line must be consumed to its end: its full length of 10000 appears in the log,
        // and the short line after it is still parsed as a message of its own.
        var input = new StringReader(new string('x', 10_000) + "\n" + """{"method":"SetUserData","arg":"42"}""" + "\n");
        StdinHostChannel.Run(input, bridge, _log.Add, maxLineChars: 1000);
        Assert.Equal("42", Assert.Single(bridge.DrainMessages()).Argument);
        Assert.Contains("host input skipped: 10000 characters, over the limit of 1000", _log);
    }
}
