using System.Collections.Concurrent;

namespace Stacktown.Game;

/// <summary>
/// Writes records on a thread of its own, so a write that waits for the disk (each one is flushed and its
/// folder synced) never holds up a frame. Records are handed over as bytes, one pending copy per file (a
/// newer one replaces it), written one at a time in the order they came; the outcome of each write comes back
/// to the game's thread through <see cref="TakeResult"/>, where the store's retry and reporting rules apply.
/// </summary>
public sealed class BackgroundSaveWriter : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, Pending> pending = new();
    private readonly Queue<string> order = new();
    private readonly ConcurrentQueue<Result> results = new();
    private readonly Thread thread;
    private readonly Action<SaveFiles, string, ReadOnlySpan<byte>> write;
    private bool stopping;
    private int busy;

    public BackgroundSaveWriter(Action<SaveFiles, string, ReadOnlySpan<byte>> write)
    {
        this.write = write;
        thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
        thread.Start();
    }

    /// <summary>The outcome of one write: <see cref="Error"/> is null when it went through.</summary>
    public readonly record struct Result(string FileName, byte[] Bytes, Exception? Error);

    /// <summary>Hands a record over; false when exactly these bytes are already waiting or were the last handed over.</summary>
    public bool Enqueue(SaveFiles files, string fileName, ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            if (!pending.TryGetValue(fileName, out var p))
            {
                p = new Pending();
                pending[fileName] = p;
            }

            if (p.Length == bytes.Length && bytes.SequenceEqual(p.Buffer.AsSpan(0, p.Length)))
            {
                return false;
            }

            if (p.Buffer.Length < bytes.Length)
            {
                p.Buffer = new byte[Math.Max(bytes.Length, p.Buffer.Length * 2)];
            }

            bytes.CopyTo(p.Buffer);
            p.Length = bytes.Length;
            p.Files = files;
            if (!p.Queued)
            {
                p.Queued = true;
                order.Enqueue(fileName);
                Monitor.Pulse(gate);
            }

            return true;
        }
    }

    public bool TakeResult(out Result result) => results.TryDequeue(out result);

    /// <summary>Waits until everything handed over has been written (or has failed).</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (order.Count > 0 || busy > 0)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            string fileName;
            byte[] bytes;
            SaveFiles files;
            lock (gate)
            {
                while (order.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (order.Count == 0)
                {
                    return;
                }

                fileName = order.Dequeue();
                var p = pending[fileName];
                p.Queued = false;
                bytes = p.Buffer.AsSpan(0, p.Length).ToArray();
                files = p.Files!;
                busy++;
            }

            Exception? error = null;
            try
            {
                write(files, fileName, bytes);
            }
            catch (Exception e)
            {
                error = e;
            }

            results.Enqueue(new Result(fileName, bytes, error));
            lock (gate)
            {
                busy--;
                if (error != null && pending.TryGetValue(fileName, out var p) && !p.Queued)
                {
                    // The store holds a failed record and tries it again itself; the same bytes may come back.
                    p.Length = 0;
                }

                Monitor.PulseAll(gate);
            }
        }
    }

    private sealed class Pending
    {
        public byte[] Buffer = new byte[1024];
        public int Length;
        public bool Queued;
        public SaveFiles? Files;
    }
}
