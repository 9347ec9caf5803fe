namespace Inkblade.Game.Fighters;

/// <summary>The on-screen move pad and four buttons, as the in-match screen holds them for the player input.</summary>
public interface IOnScreenControls
{
    StaticThumb? staticThumb { get; }
    TouchButton? jumpButton { get; }
    TouchButton? lightAttack { get; }
    TouchButton? skillButton { get; }
    TouchButton? dashButton { get; }
}
