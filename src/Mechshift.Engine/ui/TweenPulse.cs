using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A looping highlight: while enabled and active, the object's scale swings between its rest scale and
/// <see cref="PeakScale"/> times it. Disabling it removes the tween and puts the rest scale back.
/// </summary>
public sealed class TweenPulse : Behaviour
{
    /// <summary>Scale factor at the top of the swing.</summary>
    public float PeakScale = 1.08f;
    /// <summary>Seconds from rest to peak.</summary>
    public float HalfPeriod = 0.6f;

    private Tween? _tween;
    private Vector3 _rest = Vector3.One;

    public bool IsPulsing => _tween is { IsActive: true };

    protected override void OnActivated()
    {
        _rest = Transform.LocalScale;
        _tween = Tweens.Scale(Transform, _rest * PeakScale, HalfPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDeactivated()
    {
        if (_tween == null) return;
        _tween.Kill();
        _tween = null;
        if (!SceneObject.IsDestroyed) Transform.LocalScale = _rest;
    }
}
