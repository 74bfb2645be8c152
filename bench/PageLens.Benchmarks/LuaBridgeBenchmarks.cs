/*
 * Measures what Lua costs when it runs through the engine's bridge and runtime. One frame of Lua
 * Update methods is set against the same arithmetic in C#, a call by dotted name against the raw
 * KeraLua stack calls, and a busy script under LuaRuntime against the same script in a plain Lua
 * state. Setup builds both sides before timing starts, so compiling scripts and creating objects
 * stay out of the figures. The two sides of a comparison share no Lua state.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using PageLens.Engine;
using PageLens.Engine.Testing;
using PageLens.Lua;
using PageLens.Module.scripting;

namespace PageLens.Benchmarks;

/// <summary>One frame of 100 content objects whose Update is Lua, against the same Update in C#.</summary>
[MemoryDiagnoser]
public class LuaUpdateFrameBenchmarks
{
    private const int Objects = 100;
    private TestHost _csharp = null!;
    private TestHost _lua = null!;

    /// <summary>
    /// Does the same work as Counter:Update in the Lua script below: one count, and one addition of
    /// twice the frame's delta time. Change both together, or the ratio compares different work.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public double T;
        public int N;

        protected override void OnUpdate()
        {
            N++;
            T += Engine.Time.DeltaTime * 2.0;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _csharp = new TestHost();
        for (int i = 0; i < Objects; i++)
        {
            _csharp.Engine.CreateObject($"c{i}").AddComponent<Counter>();
        }

        _lua = new TestHost();
        var fw = LuaBridge.Install(_lua.Engine);
        fw.StartUp();
        fw.AddScript("counter", """
            Counter = {} Counter.__index = Counter
            function Counter:New() return setmetatable({ n = 0, t = 0 }, self) end
            local time = Time
            function Counter:Update(obj)
              self.n = self.n + 1
              self.t = self.t + time.deltaTime * 2
            end
            """);
        // Counter exists as a global once the script has run, so it is fetched after AddScript.
        // The Lua objects all get this one class table.
        var cls = (LuaTableRef)fw.Runtime!.GetGlobal("Counter")!;
        for (int i = 0; i < Objects; i++)
        {
            LuaComponent.Add(_lua.Engine.CreateObject($"l{i}"), cls);
        }

        // One untimed frame on both hosts keeps first-frame work out of the measurement.
        _csharp.Step();
        _lua.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaBridge.Uninstall();
        _csharp.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void CSharpUpdate() => _csharp.Step();

    [Benchmark]
    public void LuaUpdate() => _lua.Step();
}

/// <summary>One call of a global Lua function by dotted name, against the bare KeraLua calls it is made of.</summary>
public class LuaCallByNameBenchmarks
{
    private LuaRuntime _runtime = null!;
    private KeraLua.Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The function stores its argument and returns nothing, so the cost measured is the call
        // and not the body.
        const string script = "Speling = { GetMoveName = function(name) last = name end }";
        _runtime = new LuaRuntime();
        _runtime.DoString(script, "speling");
        _raw = new KeraLua.Lua();
        _raw.DoString(script);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        // The stack grows to the Speling table, the function and "A". PCall takes off the function
        // and its one argument and pushes one result, nil here. SetTop(0) then clears the rest, so
        // the stack does not grow from run to run.
        _raw.GetGlobal("Speling");
        _raw.GetField(-1, "GetMoveName");
        _raw.PushString("A");
        _raw.PCall(1, 1, 0);
        _raw.SetTop(0);
    }

    [Benchmark]
    public object? CallFunction() => _runtime.CallFunction("Speling.GetMoveName", "A");
}

/// <summary>What the watchdog hook and the counting allocator cost a busy, well-behaved script.</summary>
public class LuaSandboxCostBenchmarks
{
    /// <summary>
    /// Adds 1 to 20000, giving 200010000, and keeps every hundredth number as a string, 200 in all,
    /// so a run has both plain instructions and allocations.
    /// </summary>
    private const string Work = "local s, t = 0, {} for i = 1, 20000 do s = s + i if i % 100 == 0 then t[#t + 1] = tostring(i) end end return s";
    private LuaRuntime _runtime = null!;
    private KeraLua.Lua _raw = null!;
    private LuaFunctionRef _fn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new LuaRuntime();
        _runtime.DoString($"function Work() {Work} end", "work");
        // Held as a reference, so Sandboxed needs no lookup by name. The raw side repeats
        // GetGlobal because PCall takes the function off the stack.
        _fn = (LuaFunctionRef)_runtime.GetGlobal("Work")!;
        _raw = new KeraLua.Lua();
        _raw.DoString($"function Work() {Work} end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        _raw.GetGlobal("Work");
        _raw.PCall(0, 1, 0);
        _raw.SetTop(0);
    }

    [Benchmark]
    public object? Sandboxed() => _runtime.Call(_fn);
}
