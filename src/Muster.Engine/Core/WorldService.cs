namespace Muster.Engine;

/// <summary>
/// An engine subsystem that takes part in the frame (input, physics, tweens, the renderer). Each
/// world creates a service on first use; the frame calls services in <see cref="Order"/>, then in
/// creation order, at the points of <see cref="World.Step"/> named by the hooks below.
/// </summary>
public abstract class WorldService
{
    /// <summary>The world this service belongs to.</summary>
    public World world { get; internal set; } = null!;

    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;

    /// <summary>Frame step 2: read input and send pointer events.</summary>
    public virtual void OnInput()
    {
    }

    /// <summary>Frame step 3: one fixed step of <see cref="Time.FIXED_DELTA_TIME"/> seconds.</summary>
    public virtual void OnFixedStep()
    {
    }

    /// <summary>Frame step 6, after routines: tweens advance here.</summary>
    public virtual void OnAfterRoutines()
    {
    }

    /// <summary>Frame step 7, after every behaviour's late update.</summary>
    public virtual void OnLateUpdate()
    {
    }

    /// <summary>Frame step 8: draw (desktop only).</summary>
    public virtual void OnRender()
    {
    }

    /// <summary>Frame step 9, after destroyed objects are gone.</summary>
    public virtual void OnFrameEnd()
    {
    }

    /// <summary>Before the objects of a scene are destroyed for a scene switch.</summary>
    public virtual void OnSceneUnloading()
    {
    }

    /// <summary>When the world is closed.</summary>
    public virtual void OnWorldClosed()
    {
    }

    /// <summary>The running scene declared its capacity (<see cref="World.DeclareCapacity"/>): size the tables for it now, so nothing grows in play.</summary>
    internal virtual void OnCapacityDeclared(WorldCapacity capacity)
    {
    }
}
