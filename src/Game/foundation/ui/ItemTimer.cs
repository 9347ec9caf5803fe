using System.Globalization;
using Inkblade.Engine;
using Inkblade.Engine.UI;

/// <summary>The countdown badge of an active match item: whole seconds left, two digits; gone when time is up.</summary>
public class ItemTimer : Component
{
    static readonly string[] TwoDigits = MakeTwoDigits();

    // a type initializer of its own runs before the first badge is made (stocked as a match starts), where a field
    // initializer alone could wait for the first count of the game, mid-round
    static ItemTimer() { }

    public Label? timeLineText;
    public Image? icon;
    public float _time;
    public bool isSetup;

    int _shown = int.MinValue;

    /// <summary>The pool the badges are kept in between showings.</summary>
    public const string Pool = "UI";

    public void Setup(float time, UiSprite? img)
    {
        _time = time;
        _shown = int.MinValue;
        if (icon != null) icon.Sprite = img;
        isSetup = true;
    }

    // kept for the next pickup, at the end of the frame as a destroy would take it
    public void Clean() => Runtime.Pools.ReturnAtFrameEnd(GameObject);

    protected override void Update()
    {
        // put away at the end of the frame: the rest of this step still runs
        if (_time <= 0f && isSetup) Clean();
        _time -= Runtime.Time.FrameDelta;
        int seconds = (int)_time % 60;
        if (seconds == _shown || timeLineText == null) return;
        _shown = seconds;
        timeLineText.Text = seconds >= 0 ? TwoDigits[seconds] : seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    static string[] MakeTwoDigits()
    {
        var a = new string[60];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return a;
    }
}
