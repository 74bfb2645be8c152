using System.Numerics;
using BenchmarkDotNet.Attributes;
using PageLens.Engine;
using PageLens.Engine.Testing;
using PageLens.Engine.Tweening;

namespace PageLens.Benchmarks.Media;

/// <summary>
/// One frame of 1,000 running tweens on scene objects (move, scale, rotate, shake), against the
/// bare cost of writing 1,000 interpolated positions to the same transforms. Goal: under 0.5 ms a frame.
/// </summary>
public class TweenBenchmarks
{
    private TestHost _host = null!;
    private TweenManager _tweens = null!;
    private Transform[] _targets = [];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _tweens = Tweens.For(_host.Engine);
        _targets = new Transform[1000];
        for (var i = 0; i < _targets.Length; i++)
        {
            var tr = _host.Engine.CreateObject("o" + i).Transform;
            _targets[i] = tr;
            Tween tw = (i % 4) switch
            {
                0 => tr.LocalMoveTo(new Vector3(i, 1, 0), 2f),
                1 => tr.ScaleTo(2f, 3f),
                2 => tr.LocalRotateTo(new Vector3(0, 0, 170), 1.5f),
                _ => tr.ShakePosition(2f, 0.5f),
            };
            tw.SetLoops(-1);
        }
        _tweens.Update(0.01f, 0.01f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectWrites()
    {
        _t = (_t + 1f / 60f) % 1f;
        for (var i = 0; i < _targets.Length; i++)
        {
            _targets[i].LocalPosition = Vector3.Lerp(Vector3.Zero, new Vector3(i, 1, 0), _t);
        }
    }

    [Benchmark]
    public void ThousandTweensOneFrame() => _tweens.Update(1f / 60f, 1f / 60f);
}
