/*
 * Checks how one line of host input becomes a HostMessage, without any world or engine. TryParse
 * takes a JSON object in which only method is required; it yields either a message or a reason for
 * refusal. Read applies it to a whole input, passing accepted messages to one callback and reasons
 * to another, with a cap on line length.
 */
using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.Tests.Core;

/// <summary>What an outside host may write on a line, and what it gets refused for.</summary>
public sealed class HostMessageLinesTests
{
    [Theory]
    [InlineData("""{"receiver":"Shelf","method":"Take","arg":"42"}""", "Shelf", "Take", "42")]
    [InlineData("""{"method":"SetUserData","arg":"42"}""", "PrimordialMessage", "SetUserData", "42")]
    [InlineData("""{"receiver":"PrimordialMessage","method":"GetInitTest"}""", "PrimordialMessage", "GetInitTest", "")]
    [InlineData("""{"receiver":"Shelf","method":"Take","arg":"名字","extra":[1,2]}""", "Shelf", "Take", "名字")]
    [InlineData("""  {"method":"Getbooklistdata","arg":"{\"data\":[]}"}  """, "PrimordialMessage", "Getbooklistdata", """{"data":[]}""")]
    [InlineData("""{"receiver":"Shelf","method":"Take","arg":""}""", "Shelf", "Take", "")]
    public void Accepted(string line, string receiver, string method, string arg)
    {
        // The reason is passed as the assertion message, so a row that is wrongly refused shows
        // why. Rows without receiver expect PrimordialMessage, and those without arg expect an
        // empty string.
        Assert.True(HostMessageLines.TryParse(line, out var message, out var problem), problem);
        // Equal relies on HostMessage comparing by value, since the expected one is a new
        // instance.
        Assert.Equal(new HostMessage(receiver, method, arg), message);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("{oops", "not JSON")]
    [InlineData("""["Shelf","Take","x"]""", "not a JSON object")]
    [InlineData("\"SetUserData\"", "not a JSON object")]
    [InlineData("""{"arg":"x"}""", "no \"method\"")]
    [InlineData("""{"method":""}""", "\"method\" is empty")]
    [InlineData("""{"receiver":"","method":"Take"}""", "\"receiver\" is empty")]
    [InlineData("""{"method":"SetUserData","arg":42}""", "\"arg\" must be a string, not number")]
    [InlineData("""{"method":"GetInitTest","arg":{"test":true}}""", "\"arg\" must be a string, not object")]
    [InlineData("""{"method":"Take","arg":null}""", "\"arg\" must be a string, not null")]
    [InlineData("""{"receiver":7,"method":"Take"}""", "\"receiver\" must be a string, not number")]
    [InlineData("""{"method":["Take"]}""", "\"method\" must be a string, not array")]
    [InlineData("""{"method":"Take"} trailing""", "not JSON")]
    public void Refused(string line, string reason)
    {
        Assert.False(HostMessageLines.TryParse(line, out _, out var problem));
        // Only the start of the reason is fixed, which leaves room for details after it. An
        // explicit null arg is refused, although a missing one is accepted.
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_skips_blank_lines_and_reports_each_refused_or_overlong_line_in_order()
    {
        var input = new StringReader(string.Join("\n",
            """{"method":"A"}""", "", "   ", "oops", new string('x', 100), """{"receiver":"R","method":"B","arg":"b"}"""));
        var got = new List<HostMessage>();
        var refused = new List<string>();
        // With a cap of 64 the line of 100 x's is refused for its length before its content
        // matters, while the longest valid line here, 39 characters, passes.
        HostMessageLines.Read(input, 64, got.Add, refused.Add);
        // The message after the refused lines still arrives, so neither kind of refusal ends the
        // reading.
        Assert.Equal([new HostMessage("PrimordialMessage", "A", ""), new HostMessage("R", "B", "b")], got);
        Assert.Equal(2, refused.Count);
        Assert.StartsWith("not JSON", refused[0], StringComparison.Ordinal);
        Assert.Equal("100 characters, over the limit of 64", refused[1]);
    }
}
