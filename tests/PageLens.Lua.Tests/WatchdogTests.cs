/*
 * Checks that scripts which run too long or allocate too much are stopped, reported once and leave
 * the runtime usable. The runtime gets short time budgets and a small memory limit; each test then
 * starts a script that overruns one of them, or stays just inside. ErrorReported fills _errors,
 * whose kinds and counts are asserted, and AssertStillWorks finally runs an ordinary function in
 * the same state.
 */
using System.Diagnostics;
using PageLens.Lua;

namespace PageLens.Lua.Tests;

public sealed class WatchdogTests : IDisposable
{
    /// <summary>
    /// Some tests overrun inside CallFunction and others inside DoString, so both budgets are
    /// short.
    /// </summary>
    private readonly LuaRuntime _lua = new(new LuaOptions
    {
        CallBudget = TimeSpan.FromMilliseconds(50),
        LoadBudget = TimeSpan.FromMilliseconds(50),
        MemoryLimitBytes = 16 * 1024 * 1024,
    });
    private readonly List<LuaScriptError> _errors = [];

    public WatchdogTests() => _lua.ErrorReported += _errors.Add;

    public void Dispose() => _lua.Dispose();

    // Ways a script can spin; each must be stopped and the state must stay usable.
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local function f() return pcall(f) end while true do f() end")]
    [InlineData("xpcall(function() while true do end end, function() while true do end end)")]
    [InlineData("table.sort({3, 2, 1, 5, 4}, function(a, b) while true do end end)")]
    [InlineData("local t = setmetatable({}, {__index = function() while true do end end}) for _ in ipairs(t) do end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("local co = coroutine.create(function() while true do coroutine.yield() end end) while true do coroutine.resume(co) end")]
    [InlineData("while true do local s = string.rep('x', 1 << 20) end")]
    [InlineData("string.gsub(string.rep('a', 100), 'a', function() while true do end end)")]
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, {__close = function() while true do end end}) coroutine.yield() end) coroutine.resume(co) coroutine.close(co)")]
    [InlineData("string.match(string.rep('x', 500), '.-.-.-y')")]
    [InlineData("string.find(string.rep('x', 500), '.*.*.*y')")]
    [InlineData("string.gsub(string.rep('x', 500), '.-.-.-y', '')")]
    [InlineData("for _ in string.gmatch(string.rep('x', 500), '(.-)(.-)(.-)y') do end")]
    [InlineData("pcall(string.match, string.rep('x', 500), '.-.-.-y') while true do end")]
    public void A_runaway_call_is_stopped_and_reported(string body)
    {
        // The body is only defined here and spins when called. Several bodies wrap the loop in
        // pcall, so a stop that a script could catch and ignore would not end them. The pattern
        // cases spend their time inside one library call: three '.-' over 500 letters allow about
        // 2.7 billion splits, with no Lua instruction run in between.
        Assert.True(_lua.DoString($"function Update() {body} end", "runaway.lua"));
        // Repeating the call shows that every call gets a new budget and that one stop leads to
        // exactly one report.
        for (int frame = 0; frame < 3; frame++)
        {
            var sw = Stopwatch.StartNew();
            _lua.CallFunction("_G.Update");
            // The bound is a hundred times the budget, so only a missing stop fails it, not a busy
            // machine.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "the watchdog did not stop the call");
        }
        Assert.Equal(3, _errors.Count);
        Assert.All(_errors, e => Assert.Equal(LuaErrorKind.Timeout, e.Kind));
        // Stopped in Lua code, the report has the line; stopped in an allocation, the call's name.
        Assert.All(_errors, e => Assert.True(e is { Script: "runaway.lua", Line: >= 1 } || e.Message.StartsWith("_G.Update:"), e.ToString()));
        AssertStillWorks();
    }

    [Fact]
    public void A_coroutine_made_before_the_runaway_is_still_watched()
    {
        // The first script parks the coroutine at its yield and ends normally. The loop starts
        // only when a later call resumes it, and that call's limit must apply.
        Assert.True(_lua.DoString("co = coroutine.wrap(function() coroutine.yield() while true do end end) co()", "co.lua"));
        _lua.DoString("co()", "resume.lua");
        Assert.Equal(LuaErrorKind.Timeout, Assert.Single(_errors).Kind);
        AssertStillWorks();
    }

    [Theory]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = i end")]
    [InlineData("local t = {} local i = 0 while true do i = i + 1 t[i] = tostring(i) .. 'padding' end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    public void A_runaway_allocation_fails_cleanly(string body)
    {
        Assert.False(_lua.DoString(body, "hog.lua"));
        var e = Assert.Single(_errors);
        // Either kind is accepted because filling 16 MiB step by step may use up the 50 ms first.
        // Doubling a one-byte string gets there in 24 rounds, while the 1 GiB request exceeds the
        // limit at once.
        Assert.True(e.Kind is LuaErrorKind.Memory or LuaErrorKind.Timeout, e.ToString());
        // What the stopped script held is now unreachable, so a full collection must bring memory
        // well below the limit.
        _lua.DoString("collectgarbage()", "gc");
        Assert.True(_lua.MemoryInUse < 4 * 1024 * 1024, $"{_lua.MemoryInUse} bytes still held");
        AssertStillWorks();
    }

    [Fact]
    public void A_script_catching_its_memory_error_gets_nothing_more()
    {
        // The script may catch this error, so DoString succeeds, but all it receives is Lua's
        // plain message string.
        Assert.True(_lua.DoString("ok, msg = pcall(string.rep, 'x', 1 << 30)", "catch.lua"));
        Assert.Equal(false, _lua.GetGlobal("ok"));
        Assert.Equal("not enough memory", _lua.GetGlobal("msg"));
    }

    [Fact]
    public void A_well_behaved_call_uses_its_time_without_interference()
    {
        Assert.True(_lua.DoString("function Work() local s = 0 for i = 1, 20000 do s = s + i end return s end", "ok.lua"));
        // The sum is 20000 * 20001 / 2 = 200010000, work that has to fit within the 50 ms budget.
        Assert.Equal(200010000L, _lua.CallFunction("_G.Work"));
        Assert.Empty(_errors);
    }

    private void AssertStillWorks()
    {
        // Callers arrive with errors already recorded, so the count is compared with its earlier
        // value and not with zero.
        int before = _errors.Count;
        Assert.True(_lua.DoString("function Sum(a, b) return a + b end", "after.lua"));
        Assert.Equal(5L, _lua.CallFunction("_G.Sum", 2, 3));
        Assert.Equal(before, _errors.Count);
    }
}
