using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Mathematics;
using Platform.Tweening;

namespace Benchmarks;

/// <summary>
/// One headless frame in which a behaviour starts 100 transform tweens and 100 value tweens, each lasting
/// six frames, so about 1,200 run and 200 complete every frame. Once the pool has grown a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    public const int StartsPerFrame = 100;

    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Create();
        var root = new GameObject("root");
        for (int i = 0; i < StartsPerFrame; i++)
        {
            new GameObject("moved", root.Transform);
        }

        root.AddComponent<Starter>();
        engine.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step();

    private sealed class Starter : Behaviour
    {
        private readonly Action completed;
        private readonly Func<float> get;
        private readonly Action<float> set;
        private float value;
        private int completions;
        private int frame;

        public Starter()
        {
            completed = () => completions++;
            get = () => value;
            set = v => value = v;
        }

        protected override void Update()
        {
            frame++;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                child.DoLocalMove(new Vector3(i, frame % 7, 0f), 0.1f).SetEase(Ease.OutBack).OnComplete(completed);
                Tweens.To(get, set, i, 0.1f);
            }
        }
    }
}
