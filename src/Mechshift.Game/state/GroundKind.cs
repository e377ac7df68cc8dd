/*
 * Names four ground surfaces; an unset field reads as Asphalt (0).
 */
namespace Mechshift.Game;

public enum GroundKind { Asphalt, Concrete, Sand, Grass }
