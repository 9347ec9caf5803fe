using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Battle;

/// <summary>
/// The body of every stick figure: holds the weapon in the left hand and runs the light-attack combo over the
/// weapon's steps. The clips open and close the chain window and time the hit through their events.
/// </summary>
public class Character : AnimatorHandle, IStickBody
{
    static AudioManager Sound => AudioManager.Required;

    public const string LeftHandPoint = "LeftHand";
    public const string RightHandPoint = "RightHand";

    public Weapon? defaultWeapon;
    public Weapon? currentWeapon;
    // the copy this body made and what it was copied from
    Weapon? _heldTemplate, _heldCopy;
    protected int currentIndexMoveSet;
    MoveSetInfo? _currentMoveSet;
    public Transform? leftHand;
    public Transform? rightHand;
    protected FigureRenderer? osteo;

    static Character() => ResetState.Register();

    public MoveSetInfo? currentMoveSet => _currentMoveSet;
    public int CurrentIndexMoveSet => currentIndexMoveSet;
    public FigureRenderer? Figure => osteo;

    public override void Initialize(Controller controller)
    {
        animator = GetComponent<Animator>();
        osteo = GetComponent<FigureRenderer>();
        this.controller = controller;
        FindHands();
        ResetAnimator();
    }

    void FindHands()
    {
        if (leftHand == null || leftHand.GameObject.IsDestroyed) leftHand = osteo?.GetAttachment(LeftHandPoint);
        if (rightHand == null || rightHand.GameObject.IsDestroyed)
        {
            rightHand = osteo?.GetAttachment(RightHandPoint);
            // room for a claw's second copy, made when the hand is first found (as the body is dressed), not at a pickup
            rightHand?.ReserveChildren(1);
        }
    }

    public override void ResetAnimator()
    {
        GameObject.SetActive(true);
        if (animator != null)
        {
            animator.Speed = 1f;
            animator.Rebind();
        }
        osteo?.ResetPose();
    }

    public override void UpdateLogic() { }

    /// <summary>
    /// Holds a copy of <paramref name="weapon"/>, or of the default weapon for none. The holder's weapon block
    /// becomes the template's own block; its stats are not recomputed here.
    /// </summary>
    public virtual void EquipWeapon(Weapon? weapon)
    {
        var template = weapon ?? defaultWeapon;
        // the same weapon again (a respawn's): the copy in the hand is set back to its template and kept
        if (template != null && !template.IsDestroyed && _heldTemplate == template && currentWeapon is { IsDestroyed: false, GameObject.ActiveSelf: true } held && held == _heldCopy)
        {
            FindHands();
            if (held.Transform.Parent == (leftHand ?? Transform))
            {
                held.TakeBack(template);
                if (controller != null) controller.weaponStats = template.GetStats();
                var kept = held.GetComponent<WeaponLookRenderer>();
                if (kept != null && osteo != null) kept.SortingOrder = osteo.SortingOrder + 1;
                currentIndexMoveSet = 0;
                return;
            }
        }
        var had = currentWeapon;
        if (had != null)
        {
            if (had == _heldCopy && _heldTemplate is { IsDestroyed: false } was && !had.IsDestroyed)
                WeaponCopies.Of(Runtime).Park(was, had);   // hidden, for the next body to pick up the same weapon
            else
            {
                had.OnUnequip();
                if (!had.IsDestroyed)
                {
                    // hidden at once: a deferred destroy would still draw it this frame
                    had.GameObject.SetActive(false);
                    GameObject.Destroy(had.GameObject);
                }
            }
            currentWeapon = null;
        }
        _heldTemplate = _heldCopy = null;

        if (template != null && !template.IsDestroyed)
        {
            FindHands();
            var hand = leftHand ?? Transform;
            var copies = WeaponCopies.Of(Runtime);
            var copy = copies.Take(template, hand);
            bool parked = copy != null;
            if (copy != null) copy.TakeBack(template);
            else copy = copies.Copy(template, hand);
            currentWeapon = copy;
            _heldTemplate = template;
            _heldCopy = copy;
            if (controller != null) controller.weaponStats = template.GetStats();
            var look = copy.GetComponent<WeaponLookRenderer>();
            if (look != null && osteo != null) look.SortingOrder = osteo.SortingOrder + 1;
            if (parked) copy.Unpark(this);
            else copy.OnEquip(this);
        }
        else if (had != null && controller != null) controller.weaponStats = new CharacterStats();
        currentIndexMoveSet = 0;
    }

    /// <summary>The fighters that hand weapons around as catalogue records.</summary>
    void IStickBody.EquipWeapon(WeaponTemplate? weapon) => EquipWeapon(WeaponTemplates.Of(weapon));

    WeaponTemplate? IStickBody.currentWeapon => currentWeapon?.Record;

    /// <summary>The light attack: chains the next step inside the window, waits out a running move, or starts over.</summary>
    public virtual void HandleCombo()
    {
        var weapon = currentWeapon;
        if (animator == null || weapon == null) return;
        var sets = weapon.moveSets;
        if (sets.Length == 0) return;

        if (animator.GetBool("CandoCombo"))
        {
            currentIndexMoveSet = currentIndexMoveSet + 1 >= sets.Length || currentIndexMoveSet < 0 ? 0 : currentIndexMoveSet + 1;
            Perform(sets[currentIndexMoveSet]);
            SetBool("CandoCombo", false);
            return;
        }
        if (controller != null && controller.isInteracting) return;
        currentIndexMoveSet = 0;
        Perform(sets[0]);
    }

    void Perform(MoveSetInfo move)
    {
        _currentMoveSet = move;
        Sound.PlayOneShot(move.activeSound, 1f, 0f, controller != null ? controller.Transform : Transform);
        PlayAnimation(move.animationName, 0.1f, 1, true);
    }

    // ---- clip events ----

    /// <summary>The chain window opens: the next press chains the next step.</summary>
    public void ActiveCombo() => SetBool("CandoCombo", true);

    public void DeactiveCombo() => SetBool("CandoCombo", false);

    /// <summary>The step's hit. A fighter stunned at this frame deals nothing with the move.</summary>
    public void TriggerSkill()
    {
        if (controller == null || controller.isStunning) return;
        var weapon = currentWeapon;
        if (weapon == null || weapon.IsDestroyed) return;
        weapon.TriggerSkill(controller, currentIndexMoveSet);
    }
}

/// <summary>Dresses a stick figure's skeleton in a skin by name.</summary>
public class OsteoSkinCharacter : Component, ISkinWearer
{
    FigureRenderer? animator;

    FigureRenderer? Figure
    {
        get
        {
            if (animator == null || animator.IsDestroyed)
                animator = GetComponent<FigureRenderer>() ?? GetComponentInChildren<FigureRenderer>(true);
            return animator;
        }
    }

    /// <summary>Not random at all: the skin of that name, and the pose back to rest. A body without a skeleton is left alone.</summary>
    public void RandomSkin(string skinName)
    {
        var fig = Figure;
        if (fig?.Rig == null) return;
        var skin = FigureSkins.Find(fig, skinName);
        if (skin != null) fig.SetSkin(skin);
        else Log.Warning($"figure '{fig.Name}': no skin '{skinName}'");
        fig.ResetPose();
    }
}
