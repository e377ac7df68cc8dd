using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// A tank's turret and barrel joints follow the hull's motion at a limited rate: each frame, after the animation,
/// each joint's stored rotation moves at most <see cref="SpeedTurn"/> / 10 degrees toward where the hull carried
/// it and is written back; the barrel keeps the joint's yaw and no roll. The targeting settings are kept for the
/// scene's designers; the turret never picks a target or fires by itself.
/// A joint that nothing else turned since the last frame is first put back in its rig pose on the hull, as an
/// animated joint would be, so that the stored rotation has the hull's motion to follow; a joint that something
/// turned this frame (an agent aiming its turret) is followed toward that turn at the same limited rate.
/// </summary>
public sealed class CSC_TurretTurn : Behaviour
{
#pragma warning disable CS8981 // the record keeps its designers' lower-case name
    [Serializable]
    public struct weap
    {
        public Transform? Weapon;
        public float FireRate;
    }
#pragma warning restore CS8981

    public Transform? HorizontalAxis;
    public Transform? VerticalAxis;
    public string EnemiesTag = "";
    public Vector3 Target;
    public float range = 300f;
    /// <summary>Turn rate: a tenth of it in degrees per frame.</summary>
    public float SpeedTurn = 50f;
    public float HorizontalConstraint = 90f;
    public float UpConstraint = 90f;
    public float DownConstraint = -90f;
    public weap[] Weap = Array.Empty<weap>();
    public Animator? animatorWeap;
    public float[] nextFire = Array.Empty<float>();
    public Vector3 dirToTarget;
    public Quaternion newRotationX = Quaternion.Identity, newRotationY = Quaternion.Identity;
    public float TargetDistance;
    public bool TargetON;
    public Vector3 dirXZ, forwardXZ, dirYZ, forwardYZ;
    public Quaternion HorizontalAxis_v = Quaternion.Identity;
    public Quaternion VerticalAxis_v = Quaternion.Identity;
    public Quaternion original = Quaternion.Identity;
    public Quaternion originalBarrel = Quaternion.Identity;
    public float searchTimeDelay = 0.1f;

    private Quaternion _hRest = Quaternion.Identity, _vRest = Quaternion.Identity;
    private Quaternion _hWritten, _vWritten;
    private bool _written;

    protected override void OnCreate()
    {
        if (VerticalAxis != null) originalBarrel = VerticalAxis.Rotation;
        if (EnemiesTag == "") Log.Warning("No NameEnemiesTag !");
        nextFire = new float[Weap.Length];
        if (HorizontalAxis != null) HorizontalAxis_v = HorizontalAxis.Rotation;
        if (VerticalAxis != null) VerticalAxis_v = VerticalAxis.Rotation;
        original = Mathx.AngleAxis(Mathx.ToEuler(HorizontalAxis_v).X, Mathx.Right);
        if (HorizontalAxis != null) _hRest = HorizontalAxis.LocalRotation;
        if (VerticalAxis != null) _vRest = VerticalAxis.LocalRotation;
    }

    private static void Repose(Transform joint, Quaternion written, Quaternion rest)
    {
        if (Mathx.Angle(joint.LocalRotation, written) < 1e-3f) joint.LocalRotation = rest;
    }

    protected override void OnLateFrame()
    {
        float step = SpeedTurn / 10f;
        if (_written)
        {
            if (HorizontalAxis != null) Repose(HorizontalAxis, _hWritten, _hRest);
            if (VerticalAxis != null) Repose(VerticalAxis, _vWritten, _vRest);
        }
        if (HorizontalAxis != null)
        {
            HorizontalAxis_v = Mathx.RotateTowards(HorizontalAxis_v, HorizontalAxis.Rotation, step);
            HorizontalAxis.Rotation = HorizontalAxis_v;
        }
        if (VerticalAxis != null)
        {
            VerticalAxis_v = Mathx.RotateTowards(VerticalAxis_v, VerticalAxis.Rotation, step);
            float y = Mathx.ToEuler(VerticalAxis.Rotation).Y;
            VerticalAxis.Rotation = Mathx.Euler(Mathx.ToEuler(VerticalAxis_v).X, y, 0);
        }
        if (HorizontalAxis != null) _hWritten = HorizontalAxis.LocalRotation;
        if (VerticalAxis != null) _vWritten = VerticalAxis.LocalRotation;
        _written = true;
    }
}
