namespace Mechshift.App.Rendering;

/// <summary>A few background threads that share out the items of one job and wait for the next: no allocation per
/// job (unlike Parallel.For), so the renderer can spread vertex work every frame.</summary>
internal sealed class WorkerPool : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _start = new(0);
    private readonly CountdownEvent _done = new(1);
    private Action<int>? _work;
    private int _count;
    private int _next;
    private volatile bool _stopping;

    public WorkerPool(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Render worker " + i };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length;

    /// <summary>Runs <paramref name="work"/> for every index below <paramref name="count"/>, on the workers and the
    /// calling thread; returns when all are done.</summary>
    public void Run(int count, Action<int> work)
    {
        if (count <= 0) return;
        if (_threads.Length == 0 || count < 4)
        {
            for (int i = 0; i < count; i++) work(i);
            return;
        }
        _work = work;
        _count = count;
        _next = 0;
        _done.Reset(_threads.Length + 1);
        _start.Release(_threads.Length);
        Drain();
        _done.Wait();
        _work = null;
    }

    private void Drain()
    {
        var work = _work!;
        try
        {
            while (true)
            {
                int i = Interlocked.Increment(ref _next) - 1;
                if (i >= _count) break;
                work(i);
            }
        }
        finally { _done.Signal(); }
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            Drain();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _start.Release(_threads.Length);
        foreach (var t in _threads) t.Join(200);
    }
}
