using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Battle;

/// <summary>
/// A plain stick-figure body until the weapon-holding one exists: it keeps the weapon's numbers for its holder
/// and plays the first step of the weapon's combo on a press.
/// </summary>
public class StandInStickBody : AnimatorHandle, IStickBody
{
    public WeaponTemplate? defaultWeapon;
    public WeaponTemplate? currentWeapon { get; private set; }

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        ResetAnimator();
    }

    public override void ResetAnimator()
    {
        GameObject.SetActive(true);
        if (animator == null) return;
        animator.Speed = 1f;
        animator.Rebind();
        GetComponent<FigureRenderer>()?.ResetPose();
    }

    public override void UpdateLogic() { }

    public void EquipWeapon(WeaponTemplate? weapon)
    {
        if (currentWeapon != null && controller != null) controller.weaponStats = new CharacterStats();
        currentWeapon = weapon ?? defaultWeapon;
        // the template's own block, as the holder's weapon block
        if (controller != null) controller.weaponStats = currentWeapon?.stats ?? new CharacterStats();
    }

    public void HandleCombo()
    {
        if (controller == null || controller.isInteracting) return;
        var moves = currentWeapon?.moveSets;
        if (moves == null || moves.Length == 0) return;
        var move = moves[0];
        if (!string.IsNullOrEmpty(move.activeSound)) FighterPorts.Audio.PlayOneShot(move.activeSound, 1f, 0f, controller.Transform);
        PlayAnimation(move.animationName, 0.1f, 1, true);
    }
}

/// <summary>Sets the figure's skin by name and keeps the dash's ghost-trail switch.</summary>
public class StandInSkin : Component, ISkinWearer, IGhostTrail
{
    public bool ghostingEnabled { get; set; }
    public string? WornSkin { get; private set; }

    public void RandomSkin(string skinName)
    {
        WornSkin = skinName;
        // the figure set's skin of that name, else the catalogue skin's look; an unknown name keeps the current look
        var figure = GetComponent<FigureRenderer>();
        var look = figure != null ? FigureSkins.Find(figure, skinName) : null;
        if (look != null) figure!.SetSkin(look);
    }
}
