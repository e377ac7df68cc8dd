namespace Mechshift.Game;

/// <summary>Sideways rotation of the shooter from the horizontal touch-pad input.</summary>
[Serializable]
public sealed class SidewayLook
{
    public RotationAxis _axis = RotationAxis.Y;
    /// <summary>Degrees per unit of smoothed input.</summary>
    public float rotationSpeed = 1f;
    /// <summary>Smoothing rate, per second.</summary>
    public float LerpSpeed = 0.5f;
    public float Inputsensitivity = 10f;
    public float InputsensitivityZoom = 20f;
}
