namespace Mechshift.Game;

/// <summary>A time attack's medal, kept in the records.</summary>
public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3 }
