/*
 * Checks that a HostLocal value belongs to one GameHost and that the current host belongs to one
 * flow of execution. OnThreads gives each body a fresh thread without the caller's
 * ExecutionContext, so a body starts with no current host. The tests share one static HostLocal,
 * into which a Marker component writes itself on Awake; on Update the Marker records what its
 * host's frame sees. Tests that need a host from another flow call OnThreads twice: the first call
 * joins its thread before returning, so the second can use the host through a captured local.
 */
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Core;

/// <summary>Per-host statics: hosts side by side keep their own values, and a host's calls always see its own.</summary>
public sealed class HostLocalTests
{
    /// <summary>
    /// Static, so all hosts go through this same object and only its per-host storage keeps their
    /// values apart.
    /// </summary>
    private static readonly HostLocal<Marker> marker = new();

    private sealed class Marker : Component
    {
        /// <summary>
        /// Both fields stay null until a frame runs Update, so comparing them with a host or marker
        /// also proves that the frame ran.
        /// </summary>
        public GameHost? SeenInUpdate;
        public Marker? ValueInUpdate;

        protected internal override void Awake() => marker.Value = this;

        protected internal override void Update()
        {
            SeenInUpdate = GameHost.Current;
            ValueInUpdate = marker.Value;
        }
    }

    // Each body runs on a thread of its own, with no host flowing in from the test.
    private static void OnThreads(params Action[] bodies)
    {
        // One slot per body: an exception escaping a raw thread would end the process, so it is
        // kept here and asserted on the test's own thread.
        var errors = new Exception?[bodies.Length];
        var threads = new Thread[bodies.Length];
        using (ExecutionContext.SuppressFlow())
        {
            for (var i = 0; i < bodies.Length; i++)
            {
                // A lambda captures the variable, not its value: with i itself, a thread starting
                // late would run a later body or index past the end.
                var index = i;
                threads[i] = new Thread(() =>
                {
                    try
                    {
                        bodies[index]();
                    }
                    catch (Exception e)
                    {
                        errors[index] = e;
                    }
                });
                threads[i].Start();
            }
        }

        foreach (var thread in threads)
        {
            // The limit turns a deadlock into a failure. A body that throws before a shared
            // barrier leaves the others waiting, so that too shows up here.
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a host thread hung");
        }

        foreach (var error in errors)
        {
            Assert.Null(error);
        }
    }

    [Fact]
    public void HostsRunningSideBySideEachSeeTheirOwnCurrentHostAndValues()
    {
        const int hosts = 4;
        using var together = new Barrier(hosts);
        var bodies = new Action[hosts];
        for (var i = 0; i < hosts; i++)
        {
            bodies[i] = () =>
            {
                using var host = new GameHost();
                var own = host.CreateObject("marker").AddComponent<Marker>();

                // Every host has made its marker before any reads: a process-wide static would hold the last.
                together.SignalAndWait();
                Assert.Same(host, GameHost.Current);
                Assert.Same(own, marker.Value);
                new HeadlessRunner(host).RunFrames(3);
                Assert.Same(host, own.SeenInUpdate);
                Assert.Same(own, own.ValueInUpdate);
                // Holds each host open until all have run their three frames, so none is disposed
                // while another is still updating.
                together.SignalAndWait();
                Assert.Same(own, marker.Value);
            };
        }

        OnThreads(bodies);
    }

    [Fact]
    public void AHostsFrameSeesItsOwnValuesWhenAnotherFlowDrivesItAndLeavesThatFlowsHostCurrent()
    {
        GameHost? first = null;
        Marker? firstMarker = null;
        OnThreads(() =>
        {
            first = new GameHost();
            firstMarker = first.CreateObject("marker").AddComponent<Marker>();
        });

        OnThreads(() =>
        {
            using var second = new GameHost();
            var secondMarker = second.CreateObject("marker").AddComponent<Marker>();

            // The second host is current here, so the frame has to switch to the first for its
            // updates and switch back afterwards.
            first!.Frame(1f / 60f);

            Assert.Same(first, firstMarker!.SeenInUpdate);
            Assert.Same(firstMarker, firstMarker.ValueInUpdate);
            Assert.Same(second, GameHost.Current);
            Assert.Same(secondMarker, marker.Value);
            first.Dispose();
            Assert.Same(second, GameHost.Current);
        });
    }

    [Fact]
    public void AComponentIsWrittenIntoItsOwnHostWhicheverHostIsCurrent()
    {
        GameHost? other = null;
        OnThreads(() => other = new GameHost());
        OnThreads(() =>
        {
            using var host = new GameHost();
            // Awake writes during this call while host is current, yet the value goes to the
            // component's own host, so the read below finds null.
            var foreign = other!.CreateObject("marker").AddComponent<Marker>();

            Assert.Null(marker.Value);
            // Build runs its callback with the other host current, which is how its value can be
            // read from this flow.
            other.Build(() => Assert.Same(foreign, marker.Value));
            other.Dispose();
        });
    }

    [Fact]
    public void ADisposedHostIsNoLongerCurrentAndTheNextHostStartsWithNoValues()
    {
        OnThreads(() =>
        {
            var host = new GameHost();
            host.CreateObject("marker").AddComponent<Marker>();
            Assert.NotNull(marker.Value);
            host.Dispose();
            Assert.Null(GameHost.Current);
            Assert.Null(marker.Value);

            using var next = new GameHost();
            Assert.Same(next, GameHost.Current);
            Assert.Null(marker.Value);
            // The next host is still current in this flow, and a flow with a current host refuses
            // to construct another.
            Assert.Throws<InvalidOperationException>(() => new GameHost());
        });
    }

    [Fact]
    public void WritingAValueThatIsNoComponentWithoutAHostFailsAndClearingItDoesNothing()
    {
        var plain = new HostLocal<string>();
        OnThreads(() =>
        {
            // A string, unlike a component, names no host, so without a current one there is
            // nowhere to store it.
            Assert.Throws<InvalidOperationException>(() => plain.Value = "x");
            plain.Value = null;
            Assert.Null(plain.Value);
        });
    }

    [Fact]
    public void AHostBuiltInAnotherFlowBecomesCurrentWhereItIsMadeSo()
    {
        GameHost? shared = null;
        Marker? made = null;
        OnThreads(() =>
        {
            shared = new GameHost();
            made = shared.CreateObject("marker").AddComponent<Marker>();
        });

        OnThreads(() =>
        {
            Assert.Null(GameHost.Current);
            Assert.Null(marker.Value);
            shared!.MakeCurrent();
            Assert.Same(shared, GameHost.Current);
            Assert.Same(made, marker.Value);
            shared.Dispose();
            Assert.Null(GameHost.Current);
            // Disposal is final: the host cannot be made current again.
            Assert.Throws<ObjectDisposedException>(shared.MakeCurrent);
        });
    }
}
