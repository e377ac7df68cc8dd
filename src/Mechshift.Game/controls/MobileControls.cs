using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The per-frame registry of the on-screen controls: samples the joystick, the buttons and the drag area once per
/// frame into plain values that the player's components read. A source left empty is skipped and its values stay
/// as last sampled. Reached through <see cref="Instance"/>.
/// </summary>
public sealed class MobileControls : Behaviour
{
    private static MobileControls? instance;

    public MobileDrag? mobileDrag;
    public Joystick? fixedJoystick;
    public UIButtons? FireBtn;
    public UIButtons? JumpBtn;
    public UIButtons? ZoomBtn;
    public UIButtons? PunchBtn;
    public UIButtons? KickBtn;
    public UIButtons? AntSpecialAttackBtn;
    public UIButtons? SprintBtn;
    public UIButtons? UpBtn;
    public UIButtons? DownBtn;
    public UIButtons? LeftBtn;
    public UIButtons? RightBtn;

    public bool isFire;
    public bool isJump;
    public bool isZoom;
    public bool isSpecial;
    public bool isSprint;
    public bool isUp;
    public bool isDown;
    public bool isLeft;
    public bool isRight;
    public bool isKick;
    public bool isPunch;
    /// <summary>Joystick x, −1..1, right positive.</summary>
    public float _Horizontal;
    /// <summary>Joystick y, −1..1, up positive.</summary>
    public float _Vertical;
    /// <summary>Drag movement since the previous frame, screen pixels, right positive.</summary>
    public float orbitX;
    /// <summary>Drag movement since the previous frame, screen pixels, up positive.</summary>
    public float orbitY;
    public float _Sprint;
    public float _Up;
    public float _Down;
    public float _Left;
    public float _Right;

    /// <summary>The live registry: the cached one while it exists, else the first active one in the loaded
    /// scenes (cached), else null.</summary>
    public static MobileControls? Instance
    {
        get
        {
            if (instance != null && instance.IsAlive && instance.SceneObject.Scene is { IsUnloaded: false }) return instance;
            instance = Runtime.FindObjectOfType<MobileControls>();
            return instance;
        }
    }

    protected override void OnFrame() => Sample();

    /// <summary>One sampling pass (called every frame).</summary>
    public void Sample()
    {
        if (!PlayInput.Enabled)
        {
            Clear();
            return;
        }
        if (Live(FireBtn)) isFire = FireBtn.isInput;
        if (Live(JumpBtn)) isJump = JumpBtn.isInput;
        if (Live(ZoomBtn)) isZoom = ZoomBtn.isInput;
        if (Live(AntSpecialAttackBtn)) isSpecial = AntSpecialAttackBtn.isInput;
        if (Live(PunchBtn)) isPunch = PunchBtn.isInput;
        if (Live(KickBtn)) isKick = KickBtn.isInput;
        if (Live(fixedJoystick))
        {
            var v = fixedJoystick.Input;
            _Horizontal = v.X;
            _Vertical = v.Y;
        }
        if (Live(SprintBtn)) { _Sprint = SprintBtn.floatingInput; isSprint = SprintBtn.isInput; }
        if (Live(UpBtn)) { _Up = UpBtn.floatingInput; isUp = UpBtn.isInput; }
        if (Live(DownBtn)) { _Down = -DownBtn.floatingInput; isDown = DownBtn.isInput; }
        if (Live(LeftBtn)) { _Left = -LeftBtn.floatingInput; isLeft = LeftBtn.isInput; }
        if (Live(RightBtn)) { _Right = RightBtn.floatingInput; isRight = RightBtn.isInput; }
        if (Live(mobileDrag))
        {
            if (mobileDrag.isPressing && mobileDrag._Data != null)
            {
                // Pointer deltas are canvas units with y down; publish screen pixels with y up.
                var d = mobileDrag._Data.Delta * UICanvas.ScaleFactor;
                orbitX = d.X;
                orbitY = -d.Y;
            }
            else
            {
                orbitX = 0f;
                orbitY = 0f;
            }
            orbitX += mobileDrag.stickDelta.X;
            orbitY += mobileDrag.stickDelta.Y;
        }
    }

    /// <summary>Every value at rest: nothing pressed, the joystick centred, no drag.</summary>
    private void Clear()
    {
        isFire = isJump = isZoom = isSpecial = isSprint = isUp = isDown = isLeft = isRight = isKick = isPunch = false;
        _Horizontal = _Vertical = orbitX = orbitY = 0f;
        _Sprint = _Up = _Down = _Left = _Right = 0f;
    }

    // A destroyed source counts as missing, so its values stay as last sampled.
    private static bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? c) => c != null && c.IsAlive;
}
