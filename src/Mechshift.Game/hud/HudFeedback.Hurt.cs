using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class HudFeedback
{
    /// <summary>Health share below which the edge pulses and the heart beats.</summary>
    public const float LowHealth = 0.3f;
    /// <summary>Seconds a pointer to an attacker stays after the blow.</summary>
    public const float HurtArrowSeconds = 1.6f;
    /// <summary>Distance of the attacker pointers from the screen's centre, canvas units.</summary>
    public const float HurtArrowRadius = 330f;

    public UIImage? hurtEdge, lowHealthEdge;
    public UIImage[] hurtArrows = Array.Empty<UIImage>();

    private float _hurt;
    private readonly (Vector3 From, float Left)[] _attackers = new (Vector3, float)[3];
    private float _beatPhase;
    private bool _low;

    /// <summary>Strength (alpha) of the red edge now.</summary>
    public float HurtFlash => hurtEdge != null && hurtEdge.SceneObject.ActiveSelf ? hurtEdge.Color.A : 0f;
    /// <summary>True while the low-health edge pulses and the heartbeat plays.</summary>
    public bool LowHealthActive => _low;
    /// <summary>Screen angle (degrees clockwise from straight up) of the newest pointer to an attacker, or null.</summary>
    public float? HurtArrowAngle { get; private set; }

    /// <summary>Alpha of the red edge for a blow of <paramref name="damage"/>: grows with the damage (a 10-point hit
    /// is faint, 50 is strong), times <paramref name="strength"/> (<see cref="GameSettings.FlashStrength"/>, lower
    /// with reduced flashing).</summary>
    public static float HurtFlashFor(float damage, float strength) =>
        Math.Clamp(0.22f + damage / 50f * 0.6f, 0f, 0.85f) * strength;

    /// <summary>Camera trauma for a blow of <paramref name="damage"/>, times the flash strength.</summary>
    public static float ShakeFor(float damage, float strength) => Math.Clamp(0.25f + damage / 80f, 0f, 0.7f) * strength;

    private void OnPlayerHurt(CombatFeedback.PlayerHurt hurt)
    {
        if (!Fighting) return;
        float strength = GameSettings.FlashStrength;
        _hurt = MathF.Max(_hurt, HurtFlashFor(hurt.Damage, strength));
        CameraShake.Add(ShakeFor(hurt.Damage, strength));
        if (hurt.From is not { } from) return;
        // The same attacker renews its pointer; a new one takes the oldest.
        int slot = 0;
        for (int i = 0; i < _attackers.Length; i++)
        {
            if (_attackers[i].Left > 0 && Vector3.DistanceSquared(_attackers[i].From, from) < 4f) { slot = i; break; }
            if (_attackers[i].Left < _attackers[slot].Left) slot = i;
        }
        _attackers[slot] = (from, HurtArrowSeconds);
    }

    private void UpdateHurt(float dt, bool inPlay, bool fighting)
    {
        // The edge fades over about half a second whatever its strength.
        _hurt = MathF.Max(0, _hurt - dt * 1.5f);
        if (!inPlay) _hurt = 0;
        SetAlpha(hurtEdge, _hurt);

        var cam = Camera.Main;
        var me = PlayerForm()?.Transform.Position ?? cam?.Transform.Position;
        HurtArrowAngle = null;
        float newest = 0;
        for (int i = 0; i < hurtArrows.Length && i < _attackers.Length; i++)
        {
            ref var a = ref _attackers[i];
            a.Left = fighting ? MathF.Max(0, a.Left - dt) : 0;
            var img = hurtArrows[i];
            bool show = a.Left > 0 && cam != null && me != null;
            if (img.SceneObject.ActiveSelf != show) img.SceneObject.SetActive(show);
            if (!show) continue;
            float angle = GroundAngle(cam!, me!.Value, a.From);
            if (a.Left > newest) { newest = a.Left; HurtArrowAngle = angle; }
            float rad = angle * MathF.PI / 180;
            var r = img.Rect;
            r.Position = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * HurtArrowRadius;
            r.Invalidate();
            img.Rotation = angle;
            img.Color = img.Color.WithAlpha(Math.Clamp(a.Left / 0.6f, 0f, 1f) * 0.9f);
        }

        // Low health: a pulsing edge and a heartbeat, each beat a little quicker as health falls.
        float health = controller?.gameplay_UI.playerHealthBar?.FillAmount ?? 1f;
        _low = fighting && health < LowHealth && health > 0;
        if (!_low)
        {
            SetAlpha(lowHealthEdge, 0);
            _beatPhase = 0;
            return;
        }
        float period = 0.65f + 0.35f * health / LowHealth;
        float before = _beatPhase;
        _beatPhase += dt / period;
        if (before == 0 || (int)_beatPhase != (int)before) heartbeatSFX?.Play();
        float p = _beatPhase % 1f;
        // Two bumps per beat, like the sound: lub at 0, dub at 0.25.
        float pulse = MathF.Max(Bump(p, 0f, 0.16f), 0.7f * Bump(p, 0.25f, 0.16f));
        float strength = GameSettings.FlashStrength;
        SetAlpha(lowHealthEdge, 0.16f + 0.5f * pulse * strength);
    }

    private static float Bump(float p, float at, float width)
    {
        float d = MathF.Abs(p - at) / width;
        return d >= 1 ? 0 : (1 - d) * (1 - d);
    }

    private static void SetAlpha(UIImage? img, float a)
    {
        if (img == null) return;
        bool show = a > 0.004f;
        if (img.SceneObject.ActiveSelf != show) img.SceneObject.SetActive(show);
        img.Color = img.Color.WithAlpha(a);
    }

    /// <summary>Where <paramref name="target"/> lies around <paramref name="me"/> as seen from above with the camera's
    /// view up: degrees clockwise from straight ahead (90 right, 180 behind).</summary>
    public static float GroundAngle(Camera cam, Vector3 me, Vector3 target)
    {
        var r = cam.Transform.Right;
        var right = new Vector2(r.X, r.Z);
        if (right.LengthSquared() < 1e-6f) return 0;
        right = Vector2.Normalize(right);
        var fwd = new Vector2(-right.Y, right.X); // the camera's ahead on the ground, a quarter turn from its right
        var f = cam.Transform.Forward;
        if (Vector2.Dot(fwd, new Vector2(f.X, f.Z)) < 0) fwd = -fwd;
        var d = new Vector2(target.X - me.X, target.Z - me.Z);
        return MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, fwd)) * 180 / MathF.PI;
    }
}
