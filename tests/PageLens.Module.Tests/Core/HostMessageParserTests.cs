/*
 * Checks how text arguments from the host are turned into integers and booleans. Both parsers
 * ignore surrounding white space, report failure by returning false, and then leave the default
 * value in the out parameter.
 */
using PageLens.Module.core;

namespace PageLens.Module.Tests.Core;

public sealed class HostMessageParserTests
{
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData("  42\t", true, 42)]
    [InlineData("+7", true, 7)]
    [InlineData("-0", true, 0)]
    [InlineData(" -2147483648 ", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("99999999999999999999", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("   ", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("4 2", false, 0)]
    [InlineData("42\0", false, 0)]
    [InlineData("+", false, 0)]
    [InlineData("--1", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("١٢", false, 0)]
    public void Integers(string text, bool ok, int value)
    {
        // A trailing null character must be refused, though int.TryParse on its own lets it
        // through. Digits outside ASCII and values one past either end of the int range fail too,
        // with no wrapping.
        Assert.Equal(ok, HostMessageParser.TryParseInt(text, out var parsed));
        Assert.Equal(value, parsed);
    }

    [Theory]
    [InlineData("True", true, true)]
    [InlineData("true", true, true)]
    [InlineData("TRUE", true, true)]
    [InlineData(" fAlSe ", true, false)]
    [InlineData("False", true, false)]
    [InlineData("1", false, false)]
    [InlineData("0", false, false)]
    [InlineData("", false, false)]
    [InlineData("yes", false, false)]
    [InlineData("true\0", false, false)]
    public void Booleans(string text, bool ok, bool value)
    {
        // Case is ignored, but 1 and 0 are not booleans here.
        Assert.Equal(ok, HostMessageParser.TryParseBool(text, out var parsed));
        Assert.Equal(value, parsed);
    }
}
