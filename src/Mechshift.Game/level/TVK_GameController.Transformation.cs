using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class TVK_GameController
{
    /// <summary>Game speed while a form changes.</summary>
    public const float TransformationTimeScale = 0.8f;

    private bool _transforming;

    /// <summary>True from a transformation button's press until normal speed returns.</summary>
    public bool IsTransforming => _transforming;

    /// <summary>Bound to the transformation buttons (the first passes 1, the second 2): switches to the form the
    /// button offers; the button then offers the form just left. Switches to or from the quadruped need a character
    /// with one; such a press without it, and a press while paused, transforming or after the level ended, changes
    /// nothing.</summary>
    public void Transformation(int _Index)
    {
        if (_Index != 1 && _Index != 2) return;
        if (_transforming || _paused || _levelEnded || _leaving || !PlayInput.Enabled) return;
        var offered = _Index == 2 ? btn2State : btn1State;
        if (!IsSupportedSwitch(playerState, offered)) return;

        allControls?.SetActive(false);
        gameplay_UI.pauseBtn?.SetActive(false);
        soundProps.transformationSFX?.Play();
        Mechshift.Engine.Time.Scale = TransformationTimeScale;
        tempState = playerState;
        if (_Index == 2)
        {
            ManageState(btn2State, gameplay_UI.transformationSprite2);
            playerState = btn2State;
            btn2State = tempState;
        }
        else
        {
            ManageState(btn1State, gameplay_UI.transformationSprite1);
            playerState = btn1State;
            btn1State = tempState;
        }
    }

    private bool IsSupportedSwitch(PlayerState from, PlayerState to)
    {
        if (from == to) return false;
        if (from == PlayerState.Mouse || to == PlayerState.Mouse) return CurrentPlayerProps?.mouse != null;
        return true;
    }

    /// <summary>Decides the switch from <see cref="tempState"/> to <paramref name="tempBtnState"/>, puts the picture
    /// of the form being left on the button and starts the staged switch.</summary>
    public void ManageState(PlayerState tempBtnState, UIImage? refBtnImage)
    {
        commonControls?.SetActive(false);
        var p = CurrentPlayerProps;
        if (tempBtnState == tempState) return;
        if ((tempBtnState == PlayerState.Mouse || tempState == PlayerState.Mouse) && p?.mouse == null) return;
        if (refBtnImage != null) refBtnImage.Sprite = FormSprite(tempState);
        // Only the car drives without the walking forms' joystick and buttons.
        enableCommonControls = tempBtnState != PlayerState.Vehicle;
        var (toControls, toForm, toCam) = FormObjects(p, tempBtnState);
        var (fromControls, fromForm, fromCam) = FormObjects(p, tempState);
        if (p != null && (tempBtnState == PlayerState.Mouse || tempState == PlayerState.Mouse)) SkinMouse(p);
        _morph = MorphModel(p, tempState, tempBtnState);
        _morphClip = FormName(tempState) + "To" + FormName(tempBtnState);
        StartTransformation(toControls, fromControls, toForm, fromForm, toCam, fromCam);
    }

    private bool _mouseSkinned;

    /// <summary>The quadruped and its transformation models wear the chosen character's skin.</summary>
    private void SkinMouse(Gameplay_PlayerProps p)
    {
        if (_mouseSkinned) return;
        _mouseSkinned = true;
        int skin = GameManager.Instance.selectedTexture;
        if (skin >= 0 && skin < p.playerTextures.Count)
            foreach (var o in new[] { p.mouse, p.robotMouseTransformation, p.carMouseTransformation })
                if (o != null) Helper.SetTextures(o, p.playerTextures[skin], "Stickman_Body");
        if (p.carMouseTransformation != null && skin >= 0 && skin < p.vehicleTextures.Count)
            Helper.SetTextures(p.carMouseTransformation, p.vehicleTextures[skin], "Car_Body");
    }

    private SceneObject? _morph;
    private string? _morphClip;

    private Sprite? FormSprite(PlayerState s) => s switch
    {
        PlayerState.Human => gameplay_UI.robotSprite,
        PlayerState.Vehicle => gameplay_UI.vehicleSprite,
        _ => gameplay_UI.mouseSprite,
    };

    private static string FormName(PlayerState s) => s switch
    {
        PlayerState.Human => "Robot",
        PlayerState.Vehicle => "Car",
        _ => "Mouse",
    };

    private static (SceneObject? Controls, SceneObject? Form, SceneObject? Camera) FormObjects(Gameplay_PlayerProps? p, PlayerState s) => s switch
    {
        PlayerState.Human => (p?.playerControls, p?.player, p?.playerCamera),
        PlayerState.Vehicle => (p?.vehicleControls, p?.vehicle, p?.vehicleCamera),
        _ => (p?.mouseControls, p?.mouse, p?.mouseCamera),
    };

    private static SceneObject? MorphModel(Gameplay_PlayerProps? p, PlayerState a, PlayerState b)
    {
        if (a != PlayerState.Mouse && b != PlayerState.Mouse) return p?.Transformation;
        return a == PlayerState.Vehicle || b == PlayerState.Vehicle ? p?.carMouseTransformation : p?.robotMouseTransformation;
    }

    private void StartTransformation(SceneObject? activeControls, SceneObject? deactivateControls, SceneObject? activePlayer,
        SceneObject? decativePlayer, SceneObject? actiavteCam, SceneObject? deactivateCam)
    {
        _transforming = true;
        StartSequence(DoTransformation(activeControls, deactivateControls, activePlayer, decativePlayer, actiavteCam, deactivateCam));
    }

    /// <summary>The staged switch: the leaving form is replaced by the transformation model for one second of game
    /// time, then the arriving form stands 0.5 above the leaving one's place with its controls and camera; one
    /// second later the pause button and normal speed return.</summary>
    public IEnumerator DoTransformation(SceneObject? activeControls, SceneObject? deactivateControls, SceneObject? activePlayer,
        SceneObject? decativePlayer, SceneObject? actiavteCam, SceneObject? deactivateCam)
    {
        _transforming = true;
        var model = _morph ?? CurrentPlayerProps?.Transformation;
        var clip = _morphClip;
        _morph = null;
        _morphClip = null;
        if (activePlayer != null && FindMinimap() is { } map) map.FollowTarget = activePlayer.Transform;
        Mechshift.Engine.Time.Scale = TransformationTimeScale;
        deactivateControls?.SetActive(false);
        deactivateCam?.SetActive(false);
        decativePlayer?.SetActive(false);
        if (model != null)
        {
            if (decativePlayer != null)
            {
                model.Transform.Position = decativePlayer.Transform.Position;
                model.Transform.Rotation = decativePlayer.Transform.Rotation;
            }
            model.SetActive(true);
            if (clip != null && model.GetComponent<Animator>() is { } anim && anim.Controller?.BaseLayer.FindState(clip) != null)
                anim.Play(clip, 0, 0f);
        }
        yield return Wait.Seconds(1f);

        // A level decided during the switch keeps its controls off: the form arrives, but nothing drives it.
        if (!_levelEnded)
        {
            allControls?.SetActive(true);
            activeControls?.SetActive(true);
        }
        model?.SetActive(false);
        if (actiavteCam != null && activePlayer != null)
        {
            actiavteCam.Transform.Position = activePlayer.Transform.Position + Mathx.Up * 1f;
            actiavteCam.Transform.Rotation = activePlayer.Transform.Rotation;
        }
        actiavteCam?.SetActive(true);
        if (activePlayer != null)
        {
            if (decativePlayer != null)
            {
                activePlayer.Transform.Position = decativePlayer.Transform.Position + Mathx.Up * 0.5f;
                activePlayer.Transform.Rotation = decativePlayer.Transform.Rotation;
            }
            activePlayer.SetActive(true);
        }
        if (!_levelEnded)
        {
            commonControls?.SetActive(enableCommonControls);
            // A button the robot hid in the air must not stay hidden in a form that never shows it again.
            gameplay_UI.transformationSprite1?.SceneObject.SetActive(true);
            gameplay_UI.transformationSprite2?.SceneObject.SetActive(true);
        }
        yield return Wait.Seconds(1f);

        if (!_levelEnded) gameplay_UI.pauseBtn?.SetActive(true);
        Mechshift.Engine.Time.Scale = 1f;
        _transforming = false;
    }
}
