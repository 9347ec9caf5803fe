namespace Battle;

/// <summary>Whether the match driver's frame runs, is paused or has stopped.</summary>
public enum GAMESTATE { RUNNING = 0, PAUSE = 1, STOP = 2 }

/// <summary>What kind of level is being played.</summary>
public enum GAMEMODE { NONE = 0, SINGLE = 1, PVP = 2, BOSS = 3 }

/// <summary>The versus format: one player alone, five or three per match.</summary>
public enum GAMETYPE { SINGLE = 0, VS5 = 1, VS3 = 2 }
