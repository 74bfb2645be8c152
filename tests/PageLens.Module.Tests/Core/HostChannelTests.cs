/*
 * Checks messages coming from the host to objects in the scene. They enter through the Bridge,
 * through the world's Channel or as JSON lines read by HostMessageLineReader, and wait until Step
 * delivers them to the named object's method. A message that cannot be delivered, or whose handler
 * throws, is logged and does not hold up those behind it. The nested Receiver records what
 * arrived, so its list shows both content and order.
 */
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Core;

public sealed class HostChannelTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Messages_arrive_between_frames_from_the_bridge_and_the_channel()
    {
        _world.CreateWith<Receiver>("Shelf", out var receiver);
        _world.Bridge.Post("Shelf", "Take", "from bridge");
        _world.Channel.Send("Shelf", "Take", "from channel");
        // Sending only queues: nothing may run on the receiver before the next Step, whichever way
        // the message came in.
        Assert.Empty(receiver.Got);

        _world.Step();
        Assert.Equal(["from bridge", "from channel"], receiver.Got);
    }

    [Theory]
    [InlineData("Nobody", "Take", "no active object named 'Nobody'")]
    [InlineData("Hidden", "Take", "no active object named 'Hidden'")]
    [InlineData("Shelf", "Missing", "has no method Missing(string)")]
    [InlineData("Shelf", "TakeTwo", "has no method TakeTwo(string)")]
    [InlineData("Shelf", "CancelInvoke", "has no method CancelInvoke(string)")]
    public void Undeliverable_messages_are_logged_and_dropped(string receiverName, string method, string logged)
    {
        _world.CreateWith<Receiver>("Shelf", out var receiver);
        // Hidden exists and has a Take method, so its row fails to deliver only because the object
        // is inactive, and it logs the same text as a name that does not exist.
        _world.CreateWith<Receiver>("Hidden", out _).SetActive(false);

        _world.Channel.Send(receiverName, method, "x");
        _world.Step();
        Assert.Empty(receiver.Got);
        Assert.True(_world.Log.Contains(logged), string.Join("\n", _world.Log.Lines));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_message_still_arrives()
    {
        _world.CreateWith<Receiver>("Shelf", out var receiver);
        _world.Channel.Send("Shelf", "Fail", "x");
        _world.Channel.Send("Shelf", "Take", "after");
        // Both messages are handled in the same Step, so the exception from Fail must be caught
        // per message and not around the whole queue.
        _world.Step();
        Assert.Equal(["after"], receiver.Got);
        Assert.True(_world.Log.Contains("Shelf.Fail failed"));
    }

    [Fact]
    public void Json_lines_from_an_external_host_are_queued_and_bad_lines_reported()
    {
        _world.CreateWith<Receiver>("Shelf", out var receiver);
        var input = new StringReader(string.Join('\n',
            """{"receiver": "Shelf", "method": "Take", "arg": "42"}""",
            "",
            "not json",
            """{"receiver": "Shelf", "method": "Take", "arg": 42}""",
            """["Shelf", "Take", "x"]""",
            """{"receiver": "Shelf", "method": "Take", "arg": "名字", "extra": true}"""));
        // Run returns once the input is used up, so the test can call it directly and every
        // accepted line is queued before Step.
        new HostMessageLineReader(input, _world.Channel).Run();
        _world.Step();

        Assert.Equal(["42", "名字"], receiver.Got);
        // The three are the plain text, the numeric arg and the array. The blank line is skipped
        // without a report, and the unknown extra property does not make its line invalid.
        Assert.Equal(3, _world.Log.Lines.Count(l => l.StartsWith("Host input line ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_line_over_the_cap_is_reported_and_the_next_one_still_arrives()
    {
        _world.CreateWith<Receiver>("Shelf", out var receiver);
        // The first line has 50,000,000 characters and is followed by a valid one. The report
        // gives the full length, so the reader has to count on to the line's end after passing the
        // 4096 cap, which is also how it finds where the next line starts.
        var input = new BoundedLineReaderTests.GeneratedText(50_000_000, """{"receiver": "Shelf", "method": "Take", "arg": "next"}""");
        new HostMessageLineReader(input, _world.Channel) { MaxLineChars = 4096 }.Run();
        _world.Step();

        Assert.Equal(["next"], receiver.Got);
        Assert.True(_world.Log.Contains("Host input line ignored: 50000000 characters, over the limit of 4096"), string.Join("\n", _world.Log.Lines));
    }

    public sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];

        public void Take(string arg) => Got.Add(arg);

        /// <summary>
        /// Has a matching name but two parameters, so the channel's lookup for a method taking a
        /// single string must pass it over.
        /// </summary>
        public void TakeTwo(string a, string b) => Got.Add(a + b);

        public void Fail(string arg) => throw new InvalidOperationException("handler broke");
    }
}
