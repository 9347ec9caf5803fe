using Inkblade.Engine.UI;

namespace Battle;

/// <summary>The light-attack button; its icon can show the weapon in hand.</summary>
public sealed class AttackButton : TouchButton
{
    public Image? icon;
}
