using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace dedezo.sdk;

public enum LEADER_BOARD_TYPE { TYPE_LEVEL = 0 }

/// <summary>
/// The player's games-service account: sign-in, leaderboards, achievements and the account's picture. The desktop
/// has no games service, so nobody is ever signed in: texts are empty, answers false, and the game uses its own
/// name and avatar. A sign-in would keep the account under "GameUserName", "GameUserId" and "GameUserAva".
/// </summary>
public sealed class SocialHelper : Component
{
    public static SocialHelper? Instance => FirstInstance<SocialHelper>.Get();

    public int flagAuthent = -1;
    public int stateAuthent;
    public string leaderboadIdSubmit = "";
    public int pointtoSubmit;
    public string achiveMentIdSunmit = "";
    public double progressAchivementSunmit = 1.0;
    public int stepAchiveSunmit;

    protected override void Awake()
    {
        FirstInstance<SocialHelper>.Claim(this);
    }

    protected override void OnDestroy() => FirstInstance<SocialHelper>.Release(this);

    protected override void Start()
    {
        if (Instance == this) StartCoroutine(wait4Authen());
    }

    System.Collections.IEnumerator wait4Authen()
    {
        Log.Info("dodar: social wait4Authen 1");
        yield return new WaitForSeconds(1f);
        Log.Info("dodar: social wait4Authen 2");
        if (stateAuthent == 0) Log.Info("dodar: social wait4Authen 3");
    }

    public bool checkGamePlayInstalled()
    {
        Log.Info("dodar: checkGamePlayInstalled");
        return dedezo.plugin.Android.GameHelperAndroid.checkPackageAppIsPresent("com.google.android.play.games");
    }

    public void authentSocial(Action<int, string, string, string>? cb) { }
    public string getImgUrl() => "";

    /// <summary>Puts the account's picture into <paramref name="img"/>; false at once while nobody is signed in.</summary>
    public void showAvatar(PictureImage? img, Action<bool>? cb)
    {
        var url = getImgUrl();
        if (url.Length > 5)
        {
            ImageLoader.LoadImageSprite(url, 100, 100, sp =>
            {
                if (sp != null && img != null)
                {
                    img.Picture = sp;
                    cb?.Invoke(true);
                }
                else cb?.Invoke(false);
            });
            return;
        }
        cb?.Invoke(false);
    }

    public void showLeaderBoard() { }
    public void showArchivement() { }
    public string getLeaderBoardId(LEADER_BOARD_TYPE type) => "";
    public void submitScore(LEADER_BOARD_TYPE type, int score) { }
    public void submitArchivement(string id, double progress) { }
    public void incrementAchievement(string id, int steps) { }
    public void _submitScore(LEADER_BOARD_TYPE type, int score) { }
    public void _submitArchivement(string id, double progress) { }
    public void _showArchivement() { }
    public void _incrementAchievement(string id, int steps) { }
    public void _showLeaderBoard() { }
    /// <summary>The phone's sign-in class is not on the desktop; these calls only say so.</summary>
    public void javaAuthen() => Log.Info("dodar: no games-service sign-in on this platform");
    public void javaSubmitscore(int score, string lid) => Log.Info("dodar: no games-service leaderboard on this platform");
    public void javaShowLeaderboard() => Log.Info("dodar: no games-service leaderboard on this platform");
}
