using Inkblade.Engine;

/// <summary>An on-screen button: a press waits in the button until it is taken once; held while the pointer is down.</summary>
public class TouchButton : Component
{
    bool buttonPressed;
    bool buttonHeld;

    internal void PointerDown()
    {
        buttonPressed = true;
        buttonHeld = true;
    }

    // lifting the pointer also drops a press nobody took: a tap made while the fighter could not act is not replayed
    internal void PointerUp()
    {
        buttonPressed = false;
        buttonHeld = false;
    }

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
