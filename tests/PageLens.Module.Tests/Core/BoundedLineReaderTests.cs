/*
 * Feeds BoundedLineReader literal and generated text and checks the results of Next: true with a
 * line, true with a null line and a dropped count when the line exceeds maxChars, or false at the
 * end. GeneratedText supplies a huge line piece by piece, so the memory measured belongs to the
 * reader and not to its input.
 */
using PageLens.Module.core;

namespace PageLens.Module.Tests.Core;

public sealed class BoundedLineReaderTests
{
    /// <summary>Text made on the fly: a run of one character, a newline, then a tail; never held whole.</summary>
    public sealed class GeneratedText(long runLength, string tail) : TextReader
    {
        private long _left = runLength;
        /// <summary>
        /// Stays at -1 while the run lasts, then counts how much of the newline and tail has been
        /// handed out.
        /// </summary>
        private int _tailPos = -1;

        public override int Read(char[] buffer, int index, int count)
        {
            if (_left > 0)
            {
                // The minimum can't exceed count, so the cast to int holds even when _left is
                // larger than an int.
                int n = (int)Math.Min(count, _left);
                buffer.AsSpan(index, n).Fill('x');
                _left -= n;
                return n;
            }
            string rest = "\n" + tail;
            if (_tailPos < 0)
            {
                _tailPos = 0;
            }
            // Becomes 0 once the tail is used up, which a TextReader caller takes as the end of
            // the text.
            int m = Math.Min(count, rest.Length - _tailPos);
            rest.CopyTo(_tailPos, buffer, index, m);
            _tailPos += m;
            return m;
        }
    }

    [Fact]
    public void An_endless_line_is_dropped_without_being_held()
    {
        // 200 million characters: 400 MB as one string, which is what reading it whole would cost.
        var reader = new BoundedLineReader(new GeneratedText(200_000_000, "after\r\nlast"), maxChars: 1000);
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.True(reader.Next(out var line, out long dropped));
        // Measured before the asserts, so it covers the single call that skips the long line.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(line);
        Assert.Equal(200_000_000, dropped);
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
        Assert.True(reader.Next(out line, out _));
        Assert.Equal("after", line);
        Assert.True(reader.Next(out line, out _));
        Assert.Equal("last", line);
        Assert.False(reader.Next(out _, out _));
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("\n", new[] { "" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("12345\n123456\n1234\r\n", new[] { "12345", "-6", "1234" })]
    [InlineData("12345\r\n", new[] { "12345" })]
    public void Lines_up_to_the_cap_come_through_as_read(string text, string[] expected)
    {
        var reader = new BoundedLineReader(new StringReader(text), maxChars: 5);
        var got = new List<string>();
        while (reader.Next(out var line, out long dropped))
        {
            // Writes a dropped line as "-" and its length. With a cap of 5, "12345" passes and
            // "123456" becomes "-6"; the carriage return in "12345\r\n" does not count.
            got.Add(line ?? "-" + dropped);
        }
        Assert.Equal(expected, got);
    }
}
