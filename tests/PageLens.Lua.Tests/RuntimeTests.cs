/*
 * Exercises LuaRuntime, and LuaFramework on top of it, from the host's side: loading scripts,
 * calling functions by dotted name, passing values both ways and reporting errors. A script
 * normally defines globals first, and the test then calls them or reads them back. A failing call
 * returns null and raises ErrorReported, while a missing function is only logged, so the tests
 * watch the two lists apart. xUnit creates a new instance for every test, which keeps globals,
 * errors and log entries from carrying over.
 */
using System.Numerics;
using PageLens.Lua;

namespace PageLens.Lua.Tests;

public sealed class RuntimeTests : IDisposable
{
    private readonly LuaRuntime _lua = new(new LuaOptions { CallBudget = TimeSpan.FromSeconds(10) });
    private readonly List<LuaScriptError> _errors = [];
    private readonly List<string> _log = [];

    public RuntimeTests()
    {
        _lua.ErrorReported += _errors.Add;
        // Output from print arrives here too, along with the runtime's own notices.
        _lua.Log = _log.Add;
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Chinese_text_round_trips_both_ways()
    {
        const string text = "点击 拼写全部成功 ✓ 🐼";
        _lua.RegisterFunction("host", "echo", a => a.String(1));
        Assert.True(_lua.DoString("""
            function Greet(s) return s .. '|' .. host.echo('你好，世界') .. '|' .. #s end
            print('日志：' .. '碰撞失败')
            """, "cn.lua"));
        // Lua's # operator counts bytes, so the last part is compared with the UTF-8 byte count
        // and not with text.Length.
        Assert.Equal($"{text}|你好，世界|{System.Text.Encoding.UTF8.GetByteCount(text)}", _lua.CallFunction("_G.Greet", text));
        Assert.Contains("日志：碰撞失败", _log);
        Assert.False(_lua.DoString("\nerror('出错了：' .. '第二行')", "错误.lua"));
        Assert.Equal(("错误.lua", 2), (_errors[0].Script, _errors[0].Line));
        Assert.EndsWith("出错了：第二行", _errors[0].Message);
    }

    [Fact]
    public void An_error_names_script_and_line_and_abandons_that_call_only()
    {
        Assert.True(_lua.LoadModule("P3", """
            local M = {}
            count = 0
            function M.tick()
              count = count + 1
              if count == 2 then
                local missing = nil
                missing.field = 1
              end
              return count
            end
            Ticker = M
            return M
            """));
        Assert.Equal(1L, _lua.CallFunction("Ticker.tick"));
        // The second call fails after it has raised count to 2. That change is kept, so the third
        // call returns 3: an error abandons the call but does not roll back state.
        Assert.Null(_lua.CallFunction("Ticker.tick"));
        Assert.Equal(3L, _lua.CallFunction("Ticker.tick"));
        var e = Assert.Single(_errors);
        Assert.Equal(("P3.lua", 7, LuaErrorKind.Runtime), (e.Script, e.Line, e.Kind));
        Assert.Contains("attempt to index a nil value (local 'missing')", e.Message);
        Assert.Contains("Ticker.tick", e.ToString());
    }

    [Fact]
    public void A_syntax_error_is_reported_with_its_line()
    {
        Assert.False(_lua.LoadModule("broken", "local a = 1\nlocal b = = 2"));
        Assert.Equal(("broken.lua", 2, LuaErrorKind.Syntax), (_errors[0].Script, _errors[0].Line, _errors[0].Kind));
    }

    [Fact]
    public void Calls_by_dotted_name_pass_arguments_and_return_the_first_result()
    {
        Assert.True(_lua.DoString("""
            Speling = { GetMoveName = function(name, n) last = name; return name .. n, 'second' end }
            a = { b = { c = function(x) return x * 2 end } }
            """, "s.lua"));
        // Only the first result comes back; 'second' is dropped. Lua integers arrive as long and
        // floats as double, hence 42L for 21 and 2.5 for 1.25.
        Assert.Equal("A7", _lua.CallFunction("Speling.GetMoveName", "A", 7));
        Assert.Equal("A", _lua.GetGlobal("last"));
        Assert.Equal(42L, _lua.CallFunction("a.b.c", 21));
        Assert.Equal(2.5, _lua.CallFunction("a.b.c", 1.25));
        Assert.Null(_lua.CallFunction("Speling.Nope"));
        // A missing table along the path is treated like a missing field: null and a log line,
        // with no script error.
        Assert.Null(_lua.CallFunction("Nobody.here", 1));
        Assert.Empty(_errors);
        Assert.Contains("Lua function Nobody.here is not defined", _log);
    }

    [Fact]
    public void Many_arguments_fit_on_the_stack()
    {
        Assert.True(_lua.DoString("function Count(...) return select('#', ...) end", "n"));
        // Lua guarantees a C function only 20 free stack slots, so 300 arguments work only if the
        // runtime grows the stack before pushing them.
        var args = Enumerable.Range(0, 300).Select(i => (object?)i).ToArray();
        Assert.Equal(300L, _lua.CallFunction("_G.Count", args));
    }

    [Fact]
    public void Modules_are_found_by_name_and_nothing_else()
    {
        Assert.True(_lua.LoadModule("util", "return { twice = function(x) return 2 * x end }"));
        Assert.True(_lua.LoadModule("main", "local u = require('util') function Run(x) return u.twice(x) end"));
        Assert.Equal(8L, _lua.CallFunction("_G.Run", 4));
        // An unknown name raises an ordinary Lua error, which pcall can catch.
        Assert.True(_lua.DoString("ok, err = pcall(require, 'missing')", "r"));
        Assert.Equal(false, _lua.GetGlobal("ok"));
        Assert.Contains("module 'missing' not found", (string)_lua.GetGlobal("err")!);
    }

    [Fact]
    public void Scripts_added_together_may_require_each_other_in_any_order()
    {
        var fw = new LuaFramework(new LuaOptions { CallBudget = TimeSpan.FromSeconds(10) });
        try
        {
            // The main script is listed before the modules it requires, and b requires a in turn.
            // The result is 'A' followed by 'B' .. 'A', and a runs once although two scripts ask
            // for it.
            fw.AddScripts([
                ("main", "local a = require('a') result = a.name .. require('b').name", "main.lua"),
                ("a", "runs = (runs or 0) + 1 return { name = 'A' }", "a.lua"),
                ("b", "return { name = 'B' .. require('a').name }", "b.lua"),
                ("loop", "require('loop')", "loop.lua"),
            ]);
            fw.StartUp();
            Assert.Equal("ABA", fw.Runtime!.GetGlobal("result"));
            Assert.Equal(1L, fw.Runtime.GetGlobal("runs"));
            // A script that requires itself ends as a reported error instead of endless recursion,
            // and the other scripts still complete.
            Assert.Contains("requires itself", fw.Runtime.LastError!.Message);
            // Adding a known name after start-up returns true without running the new body, so
            // runs stays at 1.
            Assert.True(fw.AddScript("a", "runs = 100"));
            Assert.Equal(1L, fw.Runtime.GetGlobal("runs"));
        }
        finally
        {
            fw.Dispose();
        }
    }

    [Fact]
    public void Tables_functions_metatables_and_string_forms()
    {
        Assert.True(_lua.DoString("""
            Cls = { New = function(self) return setmetatable({ hp = 3 }, self) end }
            Cls.__index = Cls
            Named = setmetatable({}, { __tostring = function() return '类' end })
            """, "c.lua"));
        var cls = (LuaTableRef)_lua.GetGlobal("Cls")!;
        using var ctor = _lua.GetFunction(cls, "New")!;
        // The function is called without Lua's colon syntax, so the class table must be passed
        // explicitly as self.
        var inst = (LuaTableRef)ctor.Call(cls)!;
        Assert.True(_lua.RawEquals(cls, (LuaTableRef)_lua.GetMetatable(inst)!));
        Assert.Equal(3L, _lua.GetField(inst, "hp"));
        // The field exists but holds a number, and GetFunction answers null for it.
        Assert.Null(_lua.GetFunction(inst, "hp"));
        Assert.Equal("类", _lua.ToStringValue(_lua.GetGlobal("Named")));
        Assert.StartsWith("table: ", _lua.ToStringValue(cls));
        // The default text of a table contains its address, so equal strings mean that both
        // references denote the same table.
        Assert.Equal(_lua.ToStringValue(cls), _lua.ToStringValue(_lua.GetMetatable(inst)));
    }

    [Fact]
    public void Vectors_cross_as_tables_with_arithmetic()
    {
        Vector3 got = default;
        // The sum (1, 2, 4) reaches the host as a Vector3, and the doubled value (2, 4, 8) goes
        // back as a table that prints its components.
        _lua.RegisterFunction("host", "take", a => { got = a.Vector3(1); return a.Vector3(1) * 2; });
        Assert.True(_lua.DoString("r = host.take(Vector3(1, 2, 3) + Vector3.New(0, 0, 1))", "v"));
        Assert.Equal(new Vector3(1, 2, 4), got);
        Assert.Equal("(2, 4, 8)", _lua.ToStringValue(_lua.GetGlobal("r")));
    }

    [Fact]
    public void Reentrant_calls_from_a_host_function_back_into_lua()
    {
        _lua.RegisterFunction("host", "relay", a => _lua.CallFunction("Back.fn", a.String(1)));
        Assert.True(_lua.DoString("Back = { fn = function(s) return s .. '!' end } r = host.relay('hi')", "re"));
        Assert.Equal("hi!", _lua.GetGlobal("r"));
    }

    [Fact]
    public void Runaway_recursion_ends_as_an_error_in_lua_or_through_the_host()
    {
        _lua.RegisterFunction("host", "again", a => _lua.CallFunction("Deep.down", a.Number(1) + 1));
        // Plain adds 1 after the inner call returns, so it is not a tail call and must use up the
        // stack. As a tail call it would loop without growing.
        Assert.True(_lua.DoString("""
            Deep = { down = function(n) return host.again(n) end }
            function Plain(n) return 1 + Plain(n + 1) end
            """, "deep.lua"));
        Assert.Null(_lua.CallFunction("_G.Plain", 0));
        Assert.Contains("deep.lua:2: stack overflow", _errors[^1].Message);
        // Through the host, the innermost call fails alone and the ones around it go on.
        Assert.Null(_lua.CallFunction("Deep.down", 0));
        // Deep.down adds just one error: the innermost failure becomes null in the host function,
        // and the outer levels return normally with nil.
        Assert.Equal(2, _errors.Count);
        Assert.Equal("C stack overflow", _errors[^1].Message);
        Assert.True(_lua.DoString("ok = true", "after"));
    }

    [Fact]
    public void Handles_are_released_when_lua_drops_them()
    {
        _lua.RegisterClass<object>("Obj", _ => { });
        _lua.RegisterFunction(null, "make", _ => new object());
        // Lua finalises an object in one collection and frees its memory in a later one, so the
        // script collects twice. The limit of 10 leaves room for an object still held in a stack
        // slot.
        Assert.True(_lua.DoString("for i = 1, 1000 do local o = make() end collectgarbage() collectgarbage()", "gc"));
        Assert.True(_lua.HandleCount < 10, $"{_lua.HandleCount} handles kept");
    }
}
