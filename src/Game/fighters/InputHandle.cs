using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Fighters;

public enum InputType { KEYBOARD = 0, TOUCH = 1 }

/// <summary>
/// Turns the keyboard and the on-screen controls into one run direction and four presses for the player's fighter.
/// A press stays latched from the frame it is seen until the first frame after the next physics step: every step in
/// between sees it (two steps in one frame give two jump attempts), and a frame without a step never drops it.
/// Only a running match is listened to.
///
/// Keys on the desktop:
///   run          A / D, or the Left / Right arrows
///   jump         Space, W or the Up arrow
///   light attack J, or a left click that does not land on the on-screen controls
///   skill        R or L
///   dash         K or Left Shift
/// The on-screen pad and buttons work with the mouse as with a finger and feed the same values.
/// </summary>
public sealed class InputHandle : Component
{
    static GameManager Match => GameManager.Required;

    public InputType inputType;

    TouchButton? jumpButton, lightButton, skillButton, dashButton;
    StaticThumb? staticThumb;

    /// <summary>Run direction: -1, 0 or +1.</summary>
    public float horizontal;
    public bool jumpPressed, lightAttackPressed, skillPressed, dashPressed;

    bool readyToClear;
    bool isActive;

    InputSystem _input = null!;

    public bool IsActive => isActive;

    protected override void Awake() => _input = Runtime.GetSystem<InputSystem>();

    protected override void Start()
    {
        inputType = _input.IsMobile ? InputType.TOUCH : InputType.KEYBOARD;
    }

    /// <summary>Reads these on-screen controls from now on (none: the keyboard alone).</summary>
    public void TakeControls(IOnScreenControls? controls)
    {
        jumpButton = controls?.jumpButton;
        lightButton = controls?.lightAttack;
        skillButton = controls?.skillButton;
        dashButton = controls?.dashButton;
        staticThumb = controls?.staticThumb;
    }

    protected override void Update()
    {
        if (readyToClear) ClearInputs();
        ProcessInput();
    }

    protected override void FixedUpdate() => readyToClear = true;

    public void ProcessInput()
    {
        if (Match.currentState != GAMESTATE.RUNNING) return;

        // a press that comes while its latch is set stays in the button for the next latch period
        Take(ref jumpPressed, jumpButton);
        Take(ref lightAttackPressed, lightButton);
        Take(ref skillPressed, skillButton);
        Take(ref dashPressed, dashButton);
        float h = staticThumb != null ? staticThumb.horizontal : 0f;

        if (inputType == InputType.KEYBOARD)
        {
            var input = _input;
            float axis = input.GetAxisRawHorizontal();
            if (axis != 0f) h = axis;
            if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.Up)) jumpPressed = true;
            if (input.GetKeyDown(Key.J) || (input.GetMouseButtonDown(0) && !PressLandedOnUi())) lightAttackPressed = true;
            if (input.GetKeyDown(Key.R) || input.GetKeyDown(Key.L)) skillPressed = true;
            if (input.GetKeyDown(Key.K) || input.GetKeyDown(Key.LeftShift)) dashPressed = true;
        }
        horizontal = h;
    }

    // a click on the controls (or any other part of the interface) is theirs, not an attack
    bool PressLandedOnUi() => Runtime.FindSystem<UiSystem>() is { } ui && ui.IsPointerConsumed(0);

    static void Take(ref bool latch, TouchButton? button)
    {
        if (!latch && button != null && button.GetButtonDown()) latch = true;
    }

    public void ClearInputs()
    {
        horizontal = 0f;
        jumpPressed = lightAttackPressed = skillPressed = dashPressed = false;
        readyToClear = false;
    }

    /// <summary>Back to standing still; a pending light attack or dash is left to its latch period.</summary>
    public void ResetInput()
    {
        if (staticThumb != null) staticThumb.horizontal = 0f;
        readyToClear = false;
        jumpPressed = false;
        horizontal = 0f;
        skillPressed = false;
    }

    public void ActiveInput() => isActive = true;
    public void Deactive() => isActive = false;
}
