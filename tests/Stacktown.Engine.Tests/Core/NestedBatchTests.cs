using System.Numerics;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Core;

public sealed class NestedBatchTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;

    public NestedBatchTests()
    {
        runner = new HeadlessRunner(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Builds a small object tree (and, through the pool, a pooled one) as soon as it is enabled.</summary>
    private sealed class SpawnsOnEnable : Component
    {
        public static readonly ObjectTemplate Puff = new("puff", root => root.CreateChild("bit").AddComponent<Counter>());

        protected internal override void OnEnable()
        {
            Instantiate(Puff, Transform.Position, Quaternion.Identity);
            ObjectPool.Of(Host).Spawn(Puff, Transform.Position, Quaternion.Identity);
        }
    }

    private sealed class Counter : Component
    {
        public static int Awakes;
        public static int Starts;

        protected internal override void Awake() => Awakes++;

        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void ObjectsBuiltWhileABatchWakesUpDoNotCutTheBatchShort()
    {
        Counter.Awakes = 0;
        Counter.Starts = 0;
        host.Build(() =>
        {
            for (var i = 0; i < 4; i++)
            {
                var obj = host.CreateObject("spawner " + i);
                obj.AddComponent<SpawnsOnEnable>();
                obj.AddComponent<Counter>();
            }
        });
        runner.RunFrames(1);

        // Four counters of the batch itself and two puffs (each with a counter) per spawner.
        Assert.Equal(4 + 8, Counter.Awakes);
        Assert.Equal(4 + 8, Counter.Starts);
    }
}
