using Inkblade.Engine;

namespace Inkblade.Game.Foundation;

/// <summary>A text label of the interface toolkit, as the text service and the helpers see it.</summary>
public interface ITextLabel
{
    string Text { get; set; }
    /// <summary>Name of the font in use; none for the default font.</summary>
    string? FontName { get; set; }
    int FontSize { get; set; }
}

/// <summary>The toolkit's label seen as the text service's label (the font name is kept for the font swap).</summary>
public sealed class UiLabelText : ITextLabel
{
    readonly Inkblade.Engine.UI.Label _label;

    public UiLabelText(Inkblade.Engine.UI.Label label) { _label = label; }

    public string Text { get => _label.Text; set => _label.Text = value ?? ""; }
    public string? FontName { get; set; }
    public int FontSize { get => (int)MathF.Round(_label.FontSize); set => _label.FontSize = value; }

    /// <summary>The label on the object as a text-service label: its own ITextLabel first, else the toolkit label.</summary>
    public static ITextLabel? Of(GameObject go)
    {
        var own = go.GetComponent<ITextLabel>();
        if (own != null) return own;
        var label = go.GetComponent<Inkblade.Engine.UI.Label>();
        return label == null ? null : new UiLabelText(label);
    }
}
