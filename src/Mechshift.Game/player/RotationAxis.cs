namespace Mechshift.Game;

/// <summary>The local axis a look rotation is applied about.</summary>
public enum RotationAxis { X = 0, Y = 1, Z = 2 }
