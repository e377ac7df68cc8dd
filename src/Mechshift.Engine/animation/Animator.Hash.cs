namespace Mechshift.Engine;

public sealed partial class Animator
{
    /// <summary>The animator's part of the state hash: per layer the playing and next state with their times, the fade
    /// and the weight, then the parameters.</summary>
    internal void HashInto(StateHasher h)
    {
        h.Add(IsActiveAndEnabled);
        h.Add(Speed);
        var b = _b;
        if (b == null) { h.Add(-1); return; }
        h.Add(b.Layers.Length);
        foreach (var l in b.Layers)
        {
            h.Add(l.Weight);
            h.Add(l.Current.State?.Name);
            h.Add(l.Current.Time);
            h.Add(l.Next.State?.Name);
            h.Add(l.Next.Time);
            h.Add(l.FadeTime);
            h.Add(l.FadeDuration);
        }
        for (int i = 0; i < b.Values.Length; i++) h.Add(b.Values[i]);
    }
}
