using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// A free development camera: W A S D fly along the view, E and Q up and down, the right mouse button looks around;
/// the middle button with Left Alt orbits, with Left Alt and Left Control zooms, alone pans the orbit target.
/// </summary>
public sealed class CSC_FlyCamera : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomRate = 40;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;

    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation;
    public Quaternion desiredRotation;
    public Quaternion rotation;
    public Vector3 position;

    public float movementSpeed = 0.2f;
    public float rotationSpeed = 4f;
    public float smoothness = 0.4f;
    public Quaternion targetRotation;
    public float targetRotationY;
    public float targetRotationX;
    public Vector3 targetPosition;

    /// <summary>Name of the orbit centre made when none is given.</summary>
    public const string TargetName = "Cam Target";

    /// <summary>Whether the fly camera wants the pointer shown (hidden while looking with the right button).</summary>
    public static bool CursorVisible { get; private set; } = true;

    protected override void OnActivated() => Init();

    /// <summary>Takes the camera's current pose as the starting point.</summary>
    public void Init()
    {
        if (target == null || target.SceneObject.IsDestroyed)
        {
            var existing = SceneObject.Find(TargetName);
            var t = existing ?? new SceneObject(TargetName);
            if (existing == null) t.Transform.Position = Transform.Position + Transform.Forward * distance;
            target = t.Transform;
        }
        distance = currentDistance = desiredDistance = Vector3.Distance(Transform.Position, target.Position);
        position = targetPosition = Transform.Position;
        rotation = targetRotation = currentRotation = desiredRotation = Transform.Rotation;
        // The look angles start from the camera's own heading, so the first drag turns from where it looks.
        var e = Mathx.ToEuler(Transform.Rotation);
        targetRotationY = e.Y;
        targetRotationX = Mathx.Wrap180(e.X);
        xDeg = Mathx.Angle(Mathx.Right, Transform.Right);
        yDeg = Mathx.Angle(Mathx.Up, Transform.Up);
    }

    /// <summary>Mouse motion in the engine's axis units (a tenth of a pixel; up is positive).</summary>
    public static float MouseX => Input.MouseDelta.X * 0.1f;
    public static float MouseY => -Input.MouseDelta.Y * 0.1f;
    public static float ScrollWheel => Input.WheelDelta * 0.1f;

    protected override void OnLateFrame()
    {
        float dt = Mechshift.Engine.Time.UnscaledDelta;
        bool middle = Input.GetMouseButton(MouseButton.Middle);
        bool alt = Input.GetKey(Key.LeftAlt), ctrl = Input.GetKey(Key.LeftControl);
        if (middle && alt && ctrl)
        {
            desiredDistance += MathF.Abs(desiredDistance) * (MouseY * dt * zoomRate * -0.125f);
        }
        else if (middle && alt)
        {
            xDeg += MouseX * xSpeed * 0.02f;
            yDeg -= MouseY * ySpeed * 0.02f;
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = Mathx.Euler(yDeg, xDeg, 0);
            currentRotation = Transform.Rotation;
            rotation = Nlerp(currentRotation, desiredRotation, dt * zoomDampening);
            Transform.Rotation = rotation;
        }
        else if (middle && target != null)
        {
            target.Rotation = Transform.Rotation;
            target.Position += target.Right * (-MouseX * panSpeed);
            target.Position += Transform.Up * (-MouseY * panSpeed);
        }

        desiredDistance -= ScrollWheel * dt * zoomRate * MathF.Abs(desiredDistance);
        desiredDistance = Mathx.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = Mathx.Lerp(currentDistance, desiredDistance, dt * zoomDampening);

        Transform.Position = position;
        if (Input.GetKey(Key.W)) targetPosition += Transform.Forward * movementSpeed;
        if (Input.GetKey(Key.S)) targetPosition -= Transform.Forward * movementSpeed;
        if (Input.GetKey(Key.D)) targetPosition += Transform.Right * movementSpeed;
        if (Input.GetKey(Key.A)) targetPosition -= Transform.Right * movementSpeed;
        if (Input.GetKey(Key.E)) targetPosition += Transform.Up * movementSpeed;
        if (Input.GetKey(Key.Q)) targetPosition -= Transform.Up * movementSpeed;

        if (Input.GetMouseButton(MouseButton.Right))
        {
            CursorVisible = false;
            targetRotationY += MouseX * rotationSpeed;
            targetRotationX -= MouseY * rotationSpeed;
            targetRotation = Mathx.Euler(targetRotationX, targetRotationY, 0);
        }
        else CursorVisible = true;

        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, 1f - smoothness);
        Transform.Rotation = Nlerp(Transform.Rotation, targetRotation, 1f - smoothness);
    }

    protected override void OnDeactivated() => CursorVisible = true;

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathx.Clamp(angle, min, max);
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathx.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return q.LengthSquared() < 1e-12f ? b : Quaternion.Normalize(q);
    }
}
