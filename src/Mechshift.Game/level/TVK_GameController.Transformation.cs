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
    /// button offers; the button then offers the form just left. Only robot ↔ car switches exist; any other press,
    /// and a press while paused, transforming or after the level ended, changes nothing.</summary>
    public void Transformation(int _Index)
    {
        if (_Index != 1 && _Index != 2) return;
        if (_transforming || _paused || _levelEnded || _leaving) return;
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

    private static bool IsSupportedSwitch(PlayerState from, PlayerState to) =>
        (from == PlayerState.Human && to == PlayerState.Vehicle) || (from == PlayerState.Vehicle && to == PlayerState.Human);

    /// <summary>Decides the switch from <see cref="tempState"/> to <paramref name="tempBtnState"/>, puts the picture
    /// of the form being left on the button and starts the staged switch.</summary>
    public void ManageState(PlayerState tempBtnState, UIImage? refBtnImage)
    {
        commonControls?.SetActive(false);
        var p = CurrentPlayerProps;
        if (tempBtnState == PlayerState.Vehicle && tempState == PlayerState.Human)
        {
            if (refBtnImage != null) refBtnImage.Sprite = gameplay_UI.robotSprite;
            enableCommonControls = false;
            StartTransformation(p?.vehicleControls, p?.playerControls, p?.vehicle, p?.player, p?.vehicleCamera, p?.playerCamera);
        }
        else if (tempBtnState == PlayerState.Human && tempState == PlayerState.Vehicle)
        {
            if (refBtnImage != null) refBtnImage.Sprite = gameplay_UI.vehicleSprite;
            enableCommonControls = true;
            StartTransformation(p?.playerControls, p?.vehicleControls, p?.player, p?.vehicle, p?.playerCamera, p?.vehicleCamera);
        }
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
        var model = CurrentPlayerProps?.Transformation;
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
        }
        yield return Wait.Seconds(1f);

        allControls?.SetActive(true);
        activeControls?.SetActive(true);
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
        commonControls?.SetActive(enableCommonControls);
        yield return Wait.Seconds(1f);

        if (!_levelEnded) gameplay_UI.pauseBtn?.SetActive(true);
        Mechshift.Engine.Time.Scale = 1f;
        _transforming = false;
    }
}
