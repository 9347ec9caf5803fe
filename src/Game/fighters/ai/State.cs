namespace Battle;

/// <summary>
/// One AI state of a computer-controlled fighter: it decides every frame and every physics step what the fighter
/// does and when to switch. State objects live as long as their fighter and keep their timers between entries.
/// </summary>
public abstract class State
{
    /// <summary>A label for reading and logs; never compared.</summary>
    public string stateName;
    protected Controller controller;

    protected State(Controller controller, string stateName)
    {
        this.controller = controller;
        this.stateName = stateName;
    }

    public abstract void EnterState();
    public abstract void UpdateLogic();
    public abstract void UpdatePhysic();
    public abstract void ExitState();
}

/// <summary>
/// A short scripted move in a fighter's first-in first-out action queue. Only the head runs; it ends itself by
/// calling its owner's FinishAction from <see cref="ExitAction"/>.
/// </summary>
public abstract class AIAction
{
    protected Controller controller;

    protected AIAction(Controller controller) => this.controller = controller;

    public abstract void OnActionEnter();
    public abstract void UpdatePhysic(float fixedDeltaTime);
    public abstract void UpdateLogic(float deltaTime);
    public abstract void ExitAction();
    public abstract void OnPause();
    public abstract void OnResume();
}
