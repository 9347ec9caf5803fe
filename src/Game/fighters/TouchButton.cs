using Inkblade.Engine;
using Inkblade.Engine.UI;

/// <summary>An on-screen button: a press waits in the button until it is taken once; held while the pointer is down.</summary>
public class TouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    static readonly Color PressedTint = new(0.75f, 0.75f, 0.75f);

    bool buttonPressed;
    bool buttonHeld;

    Graphic? _graphic;
    Color _releasedColor;

    protected override void Awake() => _graphic = GetComponent<Graphic>();

    public void OnPointerDown(PointerEventData e)
    {
        if (!buttonHeld && _graphic != null)
        {
            _releasedColor = _graphic.Color;
            _graphic.Color = _releasedColor * PressedTint;
        }
        buttonPressed = true;
        buttonHeld = true;
    }

    // lifting the pointer also drops a press nobody took: a tap made while the fighter could not act is not replayed
    public void OnPointerUp(PointerEventData e)
    {
        if (buttonHeld && _graphic != null) _graphic.Color = _releasedColor;
        buttonPressed = false;
        buttonHeld = false;
    }

    // hidden while held: the release will not come here
    protected override void OnDisable() => OnPointerUp(null!);

    /// <summary>True once per press.</summary>
    public bool GetButtonDown()
    {
        bool pressed = buttonPressed;
        buttonPressed = false;
        return pressed;
    }

    public bool GetButton() => buttonHeld;

    public void SetActive(bool active) => GameObject.SetActive(active);
}
