namespace Mechshift.Game;

/// <summary>What a surface is made of, as footsteps and bullet impacts tell it.</summary>
public enum SurfaceKind { Concrete, Sand, Grass, Metal }
