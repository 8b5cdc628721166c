using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelo.Engine;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;

namespace Kelo.Benchmarks;

/// <summary>
/// The engine's per-frame work: component updates, routine resumes, transform and rect layout refresh.
/// Each must allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int Objects = 1000;
    private const int Routines = 200;

    private World _world = null!;
    private ManualFrameClock _clock = null!;
    private Transform _chainRoot = null!;
    private Transform _chainLeaf = null!;
    private RectTransform _canvas = null!;
    private RectTransform _lastItem = null!;
    private float _toggle;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualFrameClock();
        _world = new World(_clock);
        for (int i = 0; i < Objects; i++)
        {
            new GameObject("o" + i, _world).AddComponent<Ticker>();
        }

        var host = new GameObject("routines", _world).AddComponent<Ticker>();
        for (int i = 0; i < Routines; i++)
        {
            host.StartRoutine(Forever());
        }

        Transform parent = new GameObject("chain", _world).Transform;
        _chainRoot = parent;
        for (int i = 0; i < 20; i++)
        {
            Transform child = new GameObject("c" + i, _world).Transform;
            child.SetParent(parent, false);
            child.LocalPosition = new Vector3(0, 1, 0);
            parent = child;
        }

        _chainLeaf = parent;
        _canvas = (RectTransform)new GameObject("canvas", _world, typeof(RectTransform)).Transform;
        _canvas.SizeDelta = new Vector2(1280, 720);
        for (int i = 0; i < 100; i++)
        {
            var item = (RectTransform)new GameObject("item" + i, _world, typeof(RectTransform)).Transform;
            item.SetParent(_canvas, false);
            item.AnchorMin = Vector2.Zero;
            item.AnchorMax = Vector2.One;
            item.SizeDelta = new Vector2(-10 * i, -5 * i);
            _lastItem = item;
        }

        // Let every component start and every list settle before measuring.
        Frame();
        Frame();
    }

    /// <summary>One engine frame: 1001 updates and late updates, 200 routine resumes.</summary>
    [Benchmark]
    public void EngineFrame() => Frame();

    /// <summary>Move a root and read the world position of a leaf 20 levels down.</summary>
    [Benchmark]
    public Vector3 MoveRootReadLeaf()
    {
        _toggle = 1 - _toggle;
        _chainRoot.Position = new Vector3(_toggle, 0, 0);
        return _chainLeaf.Position;
    }

    /// <summary>Resize the root canvas and read the rect of one of its 100 stretched children.</summary>
    [Benchmark]
    public Rect ResizeCanvasReadItem()
    {
        _toggle = 1 - _toggle;
        _canvas.SizeDelta = new Vector2(1280 + _toggle * 100, 720);
        return _lastItem.Rect;
    }

    private void Frame()
    {
        _clock.Advance(TimeSpan.FromTicks(166_666));
        _world.BeginFrame();
        _world.RunEnginePhases();
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Ticker : Component
    {
        public int Count;

        protected override void Update() => Count++;

        protected override void LateUpdate() => Count--;
    }
}
