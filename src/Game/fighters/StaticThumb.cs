using Inkblade.Engine;

/// <summary>The on-screen move pad: two zones, left and right, giving -1, 0 or +1.</summary>
public sealed class StaticThumb : Component
{
    public float horizontal;

    InputSystem? _input;

    public void LeftEnter() => horizontal = -1f;
    public void RightEnter() => horizontal = 1f;
    public void InputExit() => horizontal = 0f;

    protected override void Awake() => _input = Runtime.GetSystem<InputSystem>();

    // a finger can leave the screen without the zone hearing about it; with nothing touching, stop
    protected override void LateUpdate()
    {
        if (horizontal != 0f && !AnyPointerTouching(_input!)) horizontal = 0f;
    }

    static bool AnyPointerTouching(InputSystem input)
    {
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase != PointerPhase.Up) return true;
        return false;
    }
}
