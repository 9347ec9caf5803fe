using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// The first-run hints: start a match, open the equipment, buy an upgrade, claim a ranking reward. One stored step
/// that only grows; each start hook shows the overlay over its button when the step and its conditions hold, each
/// end hook moves the step on when it is its own.
/// </summary>
public static class TutorialUtils
{
    public const int Done = 6;
    public const long RankingScoreNeeded = 1000;

    static PopupManager? Popups => PopupManager.Optional;
    static GameManager? Match => GameManager.Optional;
    static bool DailyOpen => Popups?.isPopupActive(PopupName.DAILYREWARD) ?? false;

    static long RankingScore
    {
        get
        {
            var r = Match?.rankingController;
            return r?.scoreCurrent ?? 0;
        }
    }

    static void Start(int step, RectTransform? btn, bool condition = true)
    {
        if (DataManager.TutorialStep != step || !condition || btn == null) return;
        if (Popups?.ShowPopup(PopupName.TUTORIAL_UI) is TutorialUI ui) ui.SetupTouch(btn);
    }

    static void End(int step)
    {
        if (DataManager.TutorialStep != step) return;
        if (Popups?.GetPopup(PopupName.TUTORIAL_UI) is TutorialUI { isActive: true } ui) ui.Hide();
        DataManager.TutorialStep = step + 1;
    }

    public static void Start_Tutorial_Play(RectTransform? btn) => Start(0, btn, !DailyOpen);
    public static void Start_Tutorial_Upgrade(RectTransform? btn) => Start(1, btn, !DailyOpen);
    public static void Start_Tutorial_Upgrade_2(RectTransform? btn) => Start(2, btn);
    public static void Start_Tutorial_ClaimRanking(RectTransform? btn) => Start(3, btn);
    public static void Start_Tutorial_ClaimRanking_2(RectTransform? btn) => Start(4, btn, RankingScore >= RankingScoreNeeded && !DailyOpen);
    public static void Start_Tutorial_ClaimRanking_3(RectTransform? btn) => Start(5, btn, RankingScore >= RankingScoreNeeded);

    public static void End_Tutorial_Play() => End(0);
    public static void End_Tutorial_Upgrade_1() => End(1);
    public static void End_Tutorial_Upgrade() => End(2);
    public static void End_Tutorial_ClaimRanking_1() => End(3);
    public static void End_Tutorial_ClaimRanking_2() => End(4);
    public static void End_Tutorial_ClaimRanking_3() => End(5);

    /// <summary>Step 3 passes to 4 when the lobby is back with no daily reward open; the ranking hint is tried at once.</summary>
    public static void TryHandOverToRanking(RectTransform? rankingBtn)
    {
        if (DailyOpen || DataManager.TutorialStep != 3) return;
        DataManager.TutorialStep = 4;
        Start_Tutorial_ClaimRanking_2(rankingBtn);
    }
}

/// <summary>The hint overlay: a dimmed screen with the target button lifted above it and a pointing hand.</summary>
public sealed class TutorialUI : Popup
{
    public RectTransform hand = null!;
    public RectTransform? targetObject;
    Transform? targetParentObject;
    int targetSiblingIndex;
    Vector2 _anchorMin, _anchorMax, _pivot, _size, _position;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.TUTORIAL_UI;
    }

    public void SetupTouch(RectTransform target)
    {
        RemoveTutorial();
        var overlay = GetComponent<RectTransform>();
        if (target == null || overlay == null) return;
        targetObject = target;
        targetParentObject = target.Transform.Parent;
        targetSiblingIndex = target.Transform.GetSiblingIndex();
        _anchorMin = target.AnchorMin; _anchorMax = target.AnchorMax; _pivot = target.Pivot;
        _size = target.SizeDelta; _position = target.AnchoredPosition;
        var screen = target.ScreenRect;
        var size = target.Size;
        overlay.ScreenToLocal(screen.Center, out var local);
        var r = overlay.Rect;
        var offset = local - new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // above the dim, below the hand, and still where it was on the screen
        target.Transform.SetParent(Transform, hand.Transform.GetSiblingIndex(), false);
        target.AnchorMin = target.AnchorMax = target.Pivot = UiFactory.Center;
        target.SizeDelta = size;
        target.AnchoredPosition = offset;
        // above the button, pointing down at it: clear of the notices along the foot of the screen
        hand.AnchoredPosition = offset + new Vector2(size.X * 0.3f, size.Y * 0.5f + 34f);
        hand.Transform.SetAsLastSibling();
    }

    public void RemoveTutorial()
    {
        var t = targetObject;
        targetObject = null;
        if (t == null || t.IsDestroyed) return;
        if (targetParentObject != null && !targetParentObject.GameObject.IsDestroyed)
            t.Transform.SetParent(targetParentObject, targetSiblingIndex, false);
        t.AnchorMin = _anchorMin; t.AnchorMax = _anchorMax; t.Pivot = _pivot;
        t.SizeDelta = _size; t.AnchoredPosition = _position;
    }

    public override void Hide()
    {
        RemoveTutorial();
        base.Hide();
    }
}

/// <summary>The boss-fight hint: it pauses the fight; its close button shows after 3 s.</summary>
public sealed class TutorialPopup : Popup
{
    static GameManager? Match => GameManager.Optional;

    public Button closeButton = null!;
    public const float CloseDelay = 3f;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.TUTORIAL;
        // the hint's only way out, so Escape takes it too
        closeButton.Cancels = true;
        closeButton.OnClick.AddListener(Hide);
    }

    public override void Show()
    {
        base.Show();
        closeButton.GameObject.SetActive(false);
        Match?.PauseGame();
        StartCoroutine(ShowCloseButton());
    }

    System.Collections.IEnumerator ShowCloseButton()
    {
        yield return new WaitForSeconds(CloseDelay);
        closeButton.GameObject.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        // it resumes only the pause it made: a fight that ended meanwhile stays ended
        if (Match is { currentState: GAMESTATE.PAUSE } match) match.ResumeGame();
    }
}
