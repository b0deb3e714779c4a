/*
 * Pins the order of work inside one host frame by having components and engine systems write to
 * one shared journal, or note what they could see when their turn came. Each test registers its
 * systems on a fresh host, runs a single frame and compares the result.
 */
using System.Numerics;
using Stacktown.Engine.Testing;
using Stacktown.Engine.UI;

namespace Stacktown.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The label tells several systems apart in the shared journal.
    /// </summary>
    private sealed class JournalSystem(List<string> journal, string label) : IEngineSystem
    {
        public void AfterInput() => journal.Add($"{label}.AfterInput");
        public void FixedStep(float dt) => journal.Add($"{label}.FixedStep");
        public void AfterUpdate() => journal.Add($"{label}.AfterUpdate");
        public void EndFrame() => journal.Add($"{label}.EndFrame");
    }

    /// <summary>Notes where the pointer was when its turn came after input.</summary>
    private sealed class PointerWitness(UiSystem ui) : IEngineSystem
    {
        public Vector2? SeenPointer { get; private set; }
        public void AfterInput() => SeenPointer = ui.PointerPosition;
    }

    [Fact]
    public void AFrameRunsInputThenStartsThenFixedStepsThenUpdatesThenEndOfFrame()
    {
        host.AddSystem(new JournalSystem(journal, "system"));
        host.Build(() => host.CreateObject("c").AddComponent(new Recorder { Journal = journal, Label = "c" }));
        // Build has already woken the component, so Awake and OnEnable entries are removed to
        // leave just those of the frame.
        journal.Clear();

        // A frame exactly as long as the fixed step makes one FixedUpdate run, which the exact
        // list below relies on.
        new HeadlessRunner(host, host.Time.FixedDeltaTime).RunFrames(1);

        Assert.Equal(
            new[]
            {
                "system.AfterInput", "c.Start", "c.FixedUpdate", "system.FixedStep", "c.Update",
                "system.AfterUpdate", "c.LateUpdate", "system.EndFrame",
            },
            journal);
    }

    [Fact]
    public void EngineSystemsRunInTheStatedOrderWhateverTheOrderTheyWereAskedFor()
    {
        // The witness is added before the UI system exists, yet runs after it: it sees this frame's pointer.
        var ui = new UiSystem(host);
        var witness = new PointerWitness(ui);
        host.AddSystem(witness);
        host.AddSystem(ui);
        // The event is queued before the frame and becomes the pointer position during it, so a
        // witness running ahead of the UI system would miss (12, 34).
        host.Input.QueueFinger(new FingerEvent(0, FingerPhase.Down, new Vector2(12f, 34f)));

        host.Frame(1f / 60f);

        Assert.Equal(new Vector2(12f, 34f), witness.SeenPointer);
    }

    [Fact]
    public void SystemsOutsideTheStatedOrderKeepTheOrderTheyWereAddedIn()
    {
        host.AddSystem(new JournalSystem(journal, "first"));
        host.AddSystem(new JournalSystem(journal, "second"));

        host.Frame(1f / 60f);

        Assert.Equal(new[] { "first.AfterInput", "second.AfterInput" }, journal.Where(j => j.EndsWith(".AfterInput", StringComparison.Ordinal)));
    }
}
