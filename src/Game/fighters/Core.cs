/*
 * Gathers a fighter's parts from its child objects, binds them to itself and passes per-frame
 * logic, pausing and waking on to them. Initialize has to run first, because it sets the
 * controller and fills the part fields. A part that is not found stays null, and the
 * null-conditional calls skip it.
 */
using Inkblade.Engine;

namespace Battle;

/// <summary>Hub of a fighter's parts, on a child object of the fighter.</summary>
public class Core : Component
{
    public Controller controller { get; private set; } = null!;
    public Movement? movement { get; private set; }
    public CollisionSenses? collisionSenses { get; private set; }
    public Combat? combat { get; private set; }
    public SkinPassive? skinPassive { get; private set; }
    public ItemsController? itemsController { get; private set; }
    bool pause;
    bool isFirstInit;

    public bool IsPaused => pause;

    public void Initialize(Controller controller)
    {
        this.controller = controller;
        // The search runs once, while the Initialize calls below run each time, so a repeated call
        // binds the known parts again and ends a pause. For a Mob the last two parts are not
        // looked up and stay null.
        if (!isFirstInit)
        {
            isFirstInit = true;
            var go = GameObject;
            movement = go.GetComponentInChildren<Movement>(true);
            collisionSenses = go.GetComponentInChildren<CollisionSenses>(true);
            combat = go.GetComponentInChildren<Combat>(true);
            if (controller.characterType != CharacterType.Mob)
            {
                skinPassive = go.GetComponentInChildren<SkinPassive>(true);
                itemsController = go.GetComponentInChildren<ItemsController>(true);
            }
        }
        movement?.Initialize(this);
        collisionSenses?.Initialize(this);
        combat?.Initialize(this);
        skinPassive?.Initialize(this);
        itemsController?.Initialize(this);
        pause = false;
    }

    public void UpdateLogicCore()
    {
        if (pause) return;
        movement?.UpdateLogic();
        combat?.UpdateLogic();
        skinPassive?.UpdateLogic();
    }

    public void Active()
    {
        pause = false;
        GameObject.SetActive(true);
        movement?.SetVelocityZero();
    }

    public void Deactive() => GameObject.SetActive(false);

    public void Pause()
    {
        // The flag stops UpdateLogicCore and the static body stops physics from moving the
        // fighter; Resume undoes both.
        pause = true;
        movement?.SetBodyType(RigidbodyType2D.Static);
    }

    public void Resume()
    {
        pause = false;
        movement?.SetBodyType(RigidbodyType2D.Dynamic);
    }
}
