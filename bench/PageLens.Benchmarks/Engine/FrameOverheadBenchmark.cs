using BenchmarkDotNet.Attributes;
using PageLens.Engine;
using PageLens.Engine.Testing;

namespace PageLens.Benchmarks.Engine;

/// <summary>Cost of one frame with many active behaviours against a bare loop calling the same method.</summary>
[MemoryDiagnoser]
public class FrameOverheadBenchmark
{
    private const int Count = 10_000;
    private TestHost _host = null!;
    private TestHost _empty = null!;
    private readonly List<EmptyUpdate> _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        // The baseline loops over the very same instances, so both sides see the same memory layout.
        for (var i = 0; i < Count; i++)
        {
            _plain.Add(_host.Engine.CreateObject("b" + i).AddComponent<EmptyUpdate>());
        }

        _host.Step();
        _empty = new TestHost();
        _empty.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Description = "engine frame, empty world")]
    public void EmptyFrame() => _empty.Step();

    [Benchmark(Baseline = true, Description = "plain loop, 10k calls")]
    public void PlainLoop()
    {
        var list = _plain;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Tick();
        }
    }

    [Benchmark(Description = "engine frame, 10k behaviours")]
    public void EngineFrame() => _host.Step();

    // Not sealed: the baseline's call must stay a real virtual call, as the engine's is.
    public class EmptyUpdate : Behaviour
    {
        protected override void OnUpdate()
        {
        }

        // Same shape of call as OnUpdate (a virtual instance call), reachable from outside.
        public void Tick() => OnUpdate();
    }
}
