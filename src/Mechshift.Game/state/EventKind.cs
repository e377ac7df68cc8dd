namespace Mechshift.Game;

/// <summary>The special events of the level selection's EVENTS panel.</summary>
public enum EventKind { BossRush = 0, TimeAttack = 1, AntSwarm = 2 }
