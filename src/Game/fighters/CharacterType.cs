/// <summary>Kind of fighter, set on each fighter's template.</summary>
public enum CharacterType { Character = 0, Mob = 1, Boss = 2 }
