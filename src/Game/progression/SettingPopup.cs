/*
 * Shows the stored music, sound and vibration switches as check marks, flips them on click, and
 * steps through the supported languages. Initialize wires the buttons and leaves the popup hidden,
 * Show redraws the marks and the language name from the stored values, and ShowWhere fits the
 * buttons to the lobby or a match. A private pause flag ties opening to closing: ShowWhere sets it
 * only after pausing a running match itself, and Hide resumes the match only while it is set.
 * Going home or restarting clears the flag first, so that Hide does not resume.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Myapi;

namespace Battle;

/// <summary>
/// Music, sound and vibration switches and the language; from the lobby it offers the rating dialog, from a match the
/// way home. Opened during a match it pauses the match until it closes.
/// </summary>
public sealed class SettingPopup : Popup
{
    static GameManager? Match => GameManager.Optional;
    static AudioManager? Sound => AudioManager.Optional;
    static SDKManager? Sdk => SDKManager.Optional;
    static MutilLanguage Lang => MutilLanguage.Instance();

    public Button buttonClose = null!, buttonMusic = null!, buttonSoundFx = null!, buttonVibration = null!, buttonHome = null!,
        buttonRestart = null!, buttonRating = null!;
    public Button? buttonLanguage;
    public Label? languageText;
    public GameObject checkMusic = null!, checkSoundFx = null!, checkVibration = null!;
    public bool isIngame;
    bool _pausedMatch;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.SETTING;
        buttonClose.OnClick.AddListener(ClickButtonClose);
        buttonMusic.OnClick.AddListener(ClickButtonMusic);
        buttonSoundFx.OnClick.AddListener(ClickButtonSoundFx);
        buttonVibration.OnClick.AddListener(ClickButtonVibration);
        buttonHome.OnClick.AddListener(ClickButtonHome);
        buttonRating.OnClick.AddListener(Rating);
        buttonLanguage?.OnClick.AddListener(ClickButtonLanguage);
        isActive = false;
        GameObject.SetActive(false);
    }

    public override void Show()
    {
        base.Show();
        CheckStatus(checkMusic, GameManager.MusicSetting == 1);
        CheckStatus(checkSoundFx, GameManager.SoundSetting == 1);
        CheckStatus(checkVibration, GameManager.VibrateSetting == 1);
        ShowLanguage();
    }

    /// <summary>
    /// Any screen other than MENU is treated as a match, even when no GameManager exists; the pause
    /// below is then skipped.
    /// </summary>
    public void ShowWhere(ScreenName screenName)
    {
        if (screenName == ScreenName.MENU)
        {
            buttonHome.GameObject.SetActive(false);
            buttonRestart.GameObject.SetActive(false);
            buttonRating.GameObject.SetActive(true);
            isIngame = false;
            return;
        }
        isIngame = true;
        buttonHome.GameObject.SetActive(true);
        buttonRating.GameObject.SetActive(false);
        // the match waits while the settings are open
        var gm = Match;
        // A match in any other state is left alone and the flag is not set, so closing will not
        // resume a pause this popup did not make.
        if (gm != null && gm.currentState == GAMESTATE.RUNNING)
        {
            gm.PauseGame();
            _pausedMatch = true;
        }
    }

    public override void Hide()
    {
        base.Hide();
        ResumeIfPaused();
    }

    void ResumeIfPaused()
    {
        if (!_pausedMatch) return;
        _pausedMatch = false;
        var gm = Match;
        // The state is read again because the match may have left PAUSE while the popup was open.
        if (gm != null && gm.currentState == GAMESTATE.PAUSE) gm.ResumeGame();
    }

    public static void CheckStatus(GameObject? go, bool on) => go?.SetActive(on);

    public void ClickButtonClose() => Hide();

    public void ClickButtonMusic()
    {
        // On is stored as 1 and the switch flips the sign, so 1 becomes -1 and back; a 0 would
        // stay 0.
        GameManager.MusicSetting = -GameManager.MusicSetting;
        bool on = GameManager.MusicSetting == 1;
        if (Sound is { } sound)
        {
            if (on) sound.ResumeMusic();
            else sound.StopMusic();
        }
        CheckStatus(checkMusic, on);
    }

    public void ClickButtonSoundFx()
    {
        GameManager.SoundSetting = -GameManager.SoundSetting;
        CheckStatus(checkSoundFx, GameManager.SoundSetting == 1);
    }

    public void ClickButtonVibration()
    {
        // Unlike the two switches above, this one alternates between 1 and 0, and any value other
        // than 1 turns it on.
        GameManager.VibrateSetting = GameManager.VibrateSetting != 1 ? 1 : 0;
        CheckStatus(checkVibration, GameManager.VibrateSetting == 1);
    }

    public void ClickButtonHome()
    {
        // home, not back into the match: the pause is left for the lobby to end
        _pausedMatch = false;
        Hide();
        Match?.BackToMenu();
    }

    public void ClickButtonRestart()
    {
        // Cleared before Hide, which would otherwise resume the old match just before OnClickPlay
        // is called with its game type.
        _pausedMatch = false;
        Hide();
        Sdk?.onPlayGame(DataManager.currentLevel, LevelPassStatus.PlayRe, "setting", "", TypeDif.Normal);
        if (Match is { } match) match.OnClickPlay(match.gameType);
    }

    public void Rating() => Sdk?.showRate();

    /// <summary>The next language of the table; every keyed label follows.</summary>
    public void ClickButtonLanguage()
    {
        var lang = Lang;
        var list = lang.SupportedLanguages;
        if (list.Count == 0) return;
        int i = 0;
        // A language code missing from the list leaves i at 0, so the step goes to the second
        // entry; with three languages, index 2 wraps by (2 + 1) % 3 to 0.
        for (int k = 0; k < list.Count; k++) if (list[k] == lang.languageCode4mutil) i = k;
        lang.setLang(list[(i + 1) % list.Count]);
        ShowLanguage();
    }

    void ShowLanguage()
    {
        if (languageText == null) return;
        var lang = Lang;
        languageText.Text = lang.LanguageName(lang.languageCode4mutil);
    }
}
