using System.Collections;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Match;

/// <summary>The round intro's banner: "Ready" when it appears, "Fight" when the intro lets the fighters go.</summary>
public sealed class ReadyBanner : Component
{
    public Label? label;
    public ClipPlayer? clips;
    Routine? _hide;

    /// <summary>The text the banner shows now ("ready" or "fight" key).</summary>
    public string ShownKey { get; private set; } = "ready";

    protected override void OnEnable()
    {
        ShownKey = "ready";
        if (label != null) label.Text = UiBits.Text("ready", "Ready");
        clips?.Play("Zoom");
    }

    public void ShowFight()
    {
        ShownKey = "fight";
        if (label != null) label.Text = UiBits.Text("fight", "Fight");
        clips?.Play("Zoom");
        if (_hide != null) StopCoroutine(_hide);
        _hide = StartCoroutine(HideSoon());
    }

    IEnumerator HideSoon()
    {
        yield return new WaitForSeconds(0.7f);
        _hide = null;
        GameObject.SetActive(false);
    }
}
