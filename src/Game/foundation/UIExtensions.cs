using Inkblade.Engine;
using Inkblade.Game.Foundation;

/// <summary>Interface helpers that need no toolkit of their own.</summary>
public static class UIExtensions
{
    /// <summary>The object's rectangle transform; none for an object placed by a plain transform.</summary>
    public static Inkblade.Engine.UI.RectTransform? RectTransform(this Component cp) =>
        cp == null ? null : cp.GetComponent<Inkblade.Engine.UI.RectTransform>();

    public static Inkblade.Engine.UI.RectTransform? RectTransform(this GameObject cp) =>
        cp == null ? null : cp.GetComponent<Inkblade.Engine.UI.RectTransform>();

    /// <summary>Adds to the relay's first entry of that kind, or a new entry holding just this callback.</summary>
    public static void AddEventTriggerListener(this Inkblade.Engine.UI.EventTrigger trigger, Inkblade.Engine.UI.EventTriggerType eventType,
        Action<Inkblade.Engine.UI.PointerEventData> callback)
    {
        if (trigger == null || callback == null) return;
        trigger.AddListener(eventType, callback);
    }

    /// <summary>
    /// Sets a label's text from code. The label gets a text component that never writes by itself, so a later
    /// language switch leaves the value alone.
    /// </summary>
    public static void SetValue(this ITextLabel text, object? value)
    {
        try
        {
            if (text is Component c)
            {
                dedezo.sdk.TextMutil.On(c).Initialized(false, false);
            }
            text.Text = value?.ToString() ?? "";
        }
        catch (Exception e)
        {
            Log.Error("dodar: ex=" + e);
        }
    }
}
