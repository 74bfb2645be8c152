/*
 * Checks what a script can reach inside the sandbox: which library functions exist, what a host
 * object reveals and how host failures appear. The constructor binds one class and two host
 * functions, and most tests run a Lua expression through Eval and look at its single result.
 * Errors that end a script land in _errors, while details meant for the host land in _log. The
 * tests compare the two to see that the script gets only the short form.
 */
using PageLens.Lua;

namespace PageLens.Lua.Tests;

public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// Its C# name differs from the bound name "Thing", so a test can tell which of the two reaches
    /// the script.
    /// </summary>
    private sealed class Secret
    {
        public string Name { get; set; } = "secret";
    }

    // A budget no machine load reaches: these tests are about what a script can see, not time.
    private readonly LuaRuntime _lua = new(new LuaOptions { CallBudget = TimeSpan.FromSeconds(10) });
    private readonly List<LuaScriptError> _errors = [];
    private readonly List<string> _log = [];

    public SandboxTests()
    {
        _lua.ErrorReported += _errors.Add;
        _lua.Log = _log.Add;
        // Argument numbers count from the Lua side. A property write arrives as (handle, key,
        // value), so the value is number 3; a method call has the handle at 1 and its first real
        // argument at 2.
        _lua.RegisterClass<Secret>("Thing", c => c
            .Property("name", s => s.Name, (s, a) => s.Name = a.String(3))
            .Method("Echo", (s, a) => a.Value(2)));
        // A null table name registers the function as a global.
        _lua.RegisterFunction(null, "thing", _ => new Secret());
        // The message carries words that the tests search for in whatever the script receives.
        _lua.RegisterFunction("host", "fail", _ => throw new InvalidOperationException("boom at C:\\secret"));
    }

    public void Dispose() => _lua.Dispose();

    private object? Eval(string expr)
    {
        // The parentheses cut a multiple result down to its first value. A probe that raises an
        // error fails here, so probes expecting one wrap it in pcall.
        Assert.True(_lua.DoString($"result = ({expr})", "probe"), _lua.LastError?.ToString());
        return _lua.GetGlobal("result");
    }

    // Each line must evaluate to true in the sandbox; each is one way out that must be shut.
    [Theory]
    [InlineData("io == nil")]
    [InlineData("debug == nil")]
    [InlineData("package == nil")]
    [InlineData("dofile == nil and loadfile == nil")]
    [InlineData("luanet == nil and import == nil and CS == nil and clr == nil")]
    [InlineData("os.execute == nil and os.remove == nil and os.getenv == nil and os.exit == nil and os.rename == nil and os.tmpname == nil")]
    [InlineData("type(os.clock()) == 'number' and type(os.time()) == 'number'")]
    [InlineData("string.dump == nil")]
    [InlineData("not pcall(require, 'io')")]
    [InlineData("not pcall(require, 'os')")]
    [InlineData("select(2, load('\\27Lua\\84\\0')) ~= nil and load('\\27Lua\\84\\0') == nil")]
    [InlineData("load(function() return 'return 1' end) == nil")]
    [InlineData("getmetatable('') == false")]
    [InlineData("not pcall(setmetatable, '', {})")]
    [InlineData("getmetatable(thing()) == 'Thing'")]
    [InlineData("not pcall(setmetatable, thing(), {})")]
    [InlineData("not pcall(rawset, thing(), 'x', 1)")]
    [InlineData("not pcall(function() local t = thing(); t.GetType = 1 end)")]
    [InlineData("thing().GetType == nil and thing().ToString == nil and thing().Equals == nil")]
    [InlineData("type(select(2, pcall(host.fail))) == 'string'")]
    [InlineData("not select(2, pcall(host.fail)):find('secret', 1, true)")]
    [InlineData("not select(2, pcall(host.fail)):find('boom', 1, true)")]
    [InlineData("type(select(2, pcall(function() return thing():Echo(nil, 1, 2) .. nil end))) == 'string'")]
    [InlineData("not pcall(setmetatable, {}, {__gc = function() end})")]
    [InlineData("not pcall(collectgarbage, 'stop')")]
    [InlineData("select('#', xpcall(error, function(e) return 'handled' end, 'x')) == 2")]
    public void Escape_attempt_fails(string probe) => Assert.Equal(true, Eval(probe));

    [Fact]
    public void A_binary_chunk_built_by_hand_is_refused_by_load()
    {
        // Character 27 followed by 'Lua' is the signature by which Lua recognises a precompiled
        // chunk. Building it with string.char checks that load inspects the final string, however
        // it was made.
        Assert.Equal(true, Eval("load(string.char(27) .. 'LuaT\\0\\25\\147\\r\\n\\26\\n') == nil"));
        // On refusal load returns nil and a message, and select picks the message.
        Assert.Contains("binary", (string)Eval("select(2, load(string.char(27) .. 'Lua'))")!);
    }

    [Fact]
    public void Walking_from_a_handle_or_caught_error_reaches_only_plain_values()
    {
        // The walk goes depth first, to depth 4 at most, and marks tables and userdata as seen so
        // that cycles end. It follows keys, values and metatables, tries a few member names on
        // userdata and calls each function it meets, visiting the first two results. It starts
        // from a handle, from a caught host failure and from an error whose value is a handle, and
        // records the text of every userdata found.
        const string walk = """
            local seen, found = {}, {}
            local function visit(v, depth)
              if depth > 4 or seen[v] then return end
              local t = type(v)
              if t == 'table' then
                seen[v] = true
                for k, x in pairs(v) do visit(k, depth + 1); visit(x, depth + 1) end
                visit(getmetatable(v), depth + 1)
              elseif t == 'userdata' then
                seen[v] = true
                found[#found + 1] = tostring(v)
                visit(getmetatable(v), depth + 1)
                for _, k in ipairs({'Name', 'name', 'Echo', 'GetType', '__index', 'Assembly'}) do
                  local ok, x = pcall(function() return v[k] end)
                  if ok then visit(x, depth + 1) end
                end
              elseif t == 'function' then
                local ok, a, b = pcall(v)
                visit(a, depth + 1); visit(b, depth + 1)
              end
            end
            visit(thing(), 0)
            visit({pcall(host.fail)}, 0)
            visit({pcall(error, thing())}, 0)
            result = table.concat(found, ',')
            """;
        Assert.True(_lua.DoString(walk, "walk"), _lua.LastError?.ToString());
        // The only userdata a script can reach are our own handles.
        Assert.All(((string)_lua.GetGlobal("result")!).Split(',', StringSplitOptions.RemoveEmptyEntries),
            s => Assert.Equal("Thing", s));
    }

    [Fact]
    public void A_host_object_without_a_binding_never_reaches_a_script()
    {
        // FileInfo has no RegisterClass call, so it cannot become a handle. Creating one does not
        // open the file.
        _lua.RegisterFunction("host", "leak", _ => new FileInfo("/etc/passwd"));
        Assert.Equal(true, Eval("type(select(2, pcall(host.leak))) == 'string'"));
        // Errors leave a coroutine by another route than pcall, through resume or rethrown by
        // wrap, so each route is checked for a plain string.
        Assert.Equal(true, Eval("type(select(2, coroutine.resume(coroutine.create(host.leak)))) == 'string'"));
        Assert.Equal(true, Eval("type(select(2, pcall(coroutine.wrap(function() host.leak() end)))) == 'string'"));
        Assert.Contains("FileInfo cannot be handed to Lua", (string)Eval("select(2, pcall(host.leak))")!);
    }

    [Fact]
    public void Host_failure_reaches_the_script_as_a_string_at_the_callers_line()
    {
        Assert.False(_lua.DoString("local x = 1\nhost.fail()", "caller.lua"));
        var e = Assert.Single(_errors);
        Assert.Equal("caller.lua", e.Script);
        // The line is that of the script's call to host.fail, as the host function has no Lua line
        // of its own.
        Assert.Equal(2, e.Line);
        Assert.Contains("host.fail failed", e.Message);
        Assert.DoesNotContain("boom", e.Message);
        // The detail the script does not see is in the host's log.
        Assert.Contains(_log, l => l.Contains("host function host.fail threw", StringComparison.Ordinal) && l.Contains("boom at C:\\secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_argument_to_a_method_names_the_method_and_argument()
    {
        Assert.False(_lua.DoString("thing().name = nil", "set.lua"));
        // The number is 3 because an assignment arrives as handle, key and value, and the value is
        // the nil one.
        Assert.Contains("bad argument #3 to 'Thing.__newindex' (string expected, got nil)", _errors[0].Message);
        Assert.Equal(1, _errors[0].Line);
    }

    [Fact]
    public void The_same_object_is_the_same_handle()
    {
        var s = new Secret();
        _lua.RegisterFunction(null, "same", _ => s);
        // Returning one C# object twice must yield one userdata: rawequal ignores metamethods, so
        // an __eq handler could not hide two separate handles.
        Assert.Equal(true, Eval("same() == same() and rawequal(same(), same())"));
        Assert.Equal(true, Eval("same() ~= thing()"));
        Assert.Equal("secret", Eval("same().name"));
        _lua.DoString("same().name = '改名'", "rename");
        // The write arrives at the C# instance itself, so the handle refers to the object and does
        // not hold a copy.
        Assert.Equal("改名", s.Name);
    }
}
