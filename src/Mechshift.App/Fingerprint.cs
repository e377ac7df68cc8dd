using Mechshift.Engine;

namespace Mechshift.App;

/// <summary>An order-sensitive 64-bit hash (FNV-1a over 32-bit words) of what a frame would draw.</summary>
internal struct Fingerprint
{
    private ulong _h;
    private bool _started;

    public readonly ulong Value => _started ? _h : 14695981039346656037UL;

    public void Add(int v)
    {
        if (!_started) { _h = 14695981039346656037UL; _started = true; }
        _h = (_h ^ (uint)v) * 1099511628211UL;
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(long v) { Add((int)v); Add((int)(v >> 32)); }
    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(System.Numerics.Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
}
