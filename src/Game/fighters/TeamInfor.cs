namespace Battle;

/// <summary>Side of a fighter in a match; the player is always Team1.</summary>
public enum TeamInfor { Team1 = 0, Team2 = 1, Team3 = 2 }
