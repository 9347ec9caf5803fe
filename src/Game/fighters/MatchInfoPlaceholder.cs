/*
 * Holds one fighter's state for a match; PlayerController.Active builds a new one each time, so no
 * value carries over.
 */
namespace Battle;

// replaced by the match records
public class CharacterMatchInfo
{
    public int lifeCount;
    public bool isPlayer;
    public bool isWinner;
    public bool isDie;
    public int score;
    public int id;
    public string characterName = "";
    /// <summary>
    /// When null, PlayerController keeps the skin already worn and the previous skinStats.
    /// </summary>
    public Skin? skin;
    public TeamInfor team;

    public CharacterMatchInfo(int id, string characterName)
    {
        this.id = id;
        this.characterName = characterName;
    }
}
