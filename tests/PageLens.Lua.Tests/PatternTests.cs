/*
 * Runs the same Lua expression in the sandboxed runtime and in a plain KeraLua state, and requires
 * identical answers. Each case is pasted into one harness script, which turns results or an error
 * into a single string and stores it in the global result. The stock state runs first and supplies
 * the expected string, so no answers are written down here. Both states are created per test and
 * disposed with it.
 */
using KeraLua;
using PageLens.Lua;

namespace PageLens.Lua.Tests;

/// <summary>The sandbox's pattern functions must answer exactly as the stock string library does.</summary>
public sealed class PatternTests : IDisposable
{
    /// <summary>
    /// Both budgets are generous so that a slow machine cannot turn a comparison into a timeout.
    /// </summary>
    private readonly LuaRuntime _lua = new(new LuaOptions { CallBudget = TimeSpan.FromSeconds(10), LoadBudget = TimeSpan.FromSeconds(10) });
    /// <summary>
    /// Source and results must be the same bytes on both sides. In UTF-8 the last letter of 'café'
    /// takes two bytes, and the capture (.+) has to return both.
    /// </summary>
    private readonly KeraLua.Lua _stock = new() { Encoding = System.Text.Encoding.UTF8 };

    public PatternTests() => _stock.OpenLibs();

    public void Dispose()
    {
        _lua.Dispose();
        _stock.Dispose();
    }

    // Serialises every result (or the error text without its position) so both sides compare as one string.
    private const string Harness = """
        local function show(...)
          local r = table.pack(...)
          local out = {}
          for i = 1, r.n do out[i] = type(r[i]) .. ":" .. tostring(r[i]) end
          return table.concat(out, "|")
        end
        local ok, v = pcall(function() return show(EXPR) end)
        if not ok then v = "error:" .. tostring(v):gsub("^[^:]*:%d+: ", "") end
        result = v
        """;

    /// <summary>
    /// A case must be a Lua expression, because it becomes the argument list of show; loops are
    /// therefore wrapped in a function that is called at once. Every result is kept with its type,
    /// so string.find('hello world', 'o w') gives "number:5|number:7". Error cases compare the
    /// message text, with the position cut off because the chunk names differ. That cut uses each
    /// state's own gsub, so a broken gsub can also upset the error cases.
    /// </summary>
    [Theory]
    [InlineData("string.find('hello world', 'o w')")]
    [InlineData("string.find('hello world', 'l+')")]
    [InlineData("string.find('hello world', '(h)(e)')")]
    [InlineData("string.find('hello', 'l', -2)")]
    [InlineData("string.find('hello', 'l', 10)")]
    [InlineData("string.find('hello', '', 6)")]
    [InlineData("string.find('a.b', '.', 1, true)")]
    [InlineData("string.find('hello', '^el')")]
    [InlineData("string.find('hello', '^he')")]
    [InlineData("string.find(12345, 3)")]
    [InlineData("string.match('key = value', '(%w+)%s*=%s*(%w+)')")]
    [InlineData("string.match('  trim me  ', '^%s*(.-)%s*$')")]
    [InlineData("string.match('hello', '()ll()')")]
    [InlineData("string.match('f(a(b)c) d', '%b()')")]
    [InlineData("string.match('THE (quick) fox', '%f[%a]%a+', 5)")]
    [InlineData("string.match('abcabc', '(abc)%1')")]
    [InlineData("string.match('2024-05-06', '(%d+)-(%d+)-(%d+)')")]
    [InlineData("string.match('x=1, y=22', 'y=(%d*)')")]
    [InlineData("string.match('[tag]', '%[(.-)%]')")]
    [InlineData("string.match('a-b_c', '[%w_%-]+')")]
    [InlineData("string.match('abc', '[^b]+$')")]
    [InlineData("string.match('hello', 'l?lo')")]
    [InlineData("string.match('price: $5', '%$(%d)')")]
    [InlineData("string.match('a\\0b', 'a%zb')")]
    [InlineData("string.match('café', 'caf(.+)')")]
    [InlineData("string.match('abc', 'b$')")]
    [InlineData("string.match('a$c', 'a$c')")]
    [InlineData("string.match('hello', '%')")]
    [InlineData("string.match('hello', '[a')")]
    [InlineData("string.match('hello', '(h')")]
    [InlineData("string.match('hello', 'h)')")]
    [InlineData("string.match('hello', '%1')")]
    [InlineData("string.match('hello', '%b')")]
    [InlineData("string.match('hello', '%fx')")]
    [InlineData("string.match({}, 'x')")]
    [InlineData("('Mixed CASE'):match('%u%l+')")]
    [InlineData("string.gsub('hello world', 'o', '0')")]
    [InlineData("string.gsub('hello world', '(%w+)', '<%1>')")]
    [InlineData("string.gsub('hello world', '%w+', '%0 %0', 1)")]
    [InlineData("string.gsub('abc', '', '-')")]
    [InlineData("string.gsub('hello', '^h', 'H')")]
    [InlineData("string.gsub('hello', '^x', 'H')")]
    [InlineData("string.gsub('hello', 'l*', 'L')")]
    [InlineData("string.gsub('$name is $age', '%$(%w+)', {name = 'Ann', age = 7})")]
    [InlineData("string.gsub('$name is $x', '%$(%w+)', {name = 'Ann'})")]
    [InlineData("string.gsub('a,b,,c', ',', function() return false end)")]
    [InlineData("string.gsub('1 2 3', '%d', function(d) return d * 2 end)")]
    [InlineData("string.gsub('abc', '()', '%1')")]
    [InlineData("string.gsub('abc', 'b', '%%')")]
    [InlineData("string.gsub('abc', 'b', '%2')")]
    [InlineData("string.gsub('abc', 'b', '%x')")]
    [InlineData("string.gsub('abc', 'b', function() return {} end)")]
    [InlineData("string.gsub('abc', 'b')")]
    [InlineData("string.gsub('abc', 'b', 7)")]
    [InlineData("string.gsub('abc', 'x', 'y')")]
    [InlineData("string.gsub('  a  b  ', '%s+', ' ')")]
    [InlineData("select('#', string.gsub('abc', '(a)(b)(c)', '%3%2%1'))")]
    [InlineData("(function() local t = {} for k, v in string.gmatch('a=1, b=2, c=3', '(%w+)=(%w+)') do t[#t + 1] = k .. v end return table.concat(t, ',') end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('one two  three', '%a*') do t[#t + 1] = '[' .. w .. ']' end return table.concat(t) end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('^a^b', '^%a') do t[#t + 1] = w end return table.concat(t, ',') end)()")]
    [InlineData("(function() local t = {} for p in string.gmatch('abc', '()') do t[#t + 1] = p end return table.concat(t, ',') end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('ab cd ef', '%a+', 4) do t[#t + 1] = w end return table.concat(t, ',') end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('ab', '.', 10) do t[#t + 1] = w end return #t end)()")]
    public void Answers_as_the_stock_library_does(string expr)
    {
        // Empty matches are where implementations easily drift apart. For gsub('hello', 'l*', 'L')
        // the stock answer is "LhLeLoL" with 4 replacements: before h, before e, for ll and at the
        // end, but not again between ll and o.
        string code = Harness.Replace("EXPR", expr);
        // KeraLua's DoString returns true on failure, the opposite of LuaRuntime.DoString below. A
        // failure here means the harness itself broke, since errors in the expression are caught
        // inside it.
        Assert.False(_stock.DoString(code), _stock.ToString(-1));
        _stock.GetGlobal("result");
        string expected = _stock.ToString(-1);
        // GetGlobal pushed the value onto the stock stack; popping it leaves the stack balanced.
        _stock.Pop(1);
        Assert.True(_lua.DoString(code, "probe"), _lua.LastError?.ToString());
        Assert.Equal(expected, _lua.GetGlobal("result"));
    }
}
