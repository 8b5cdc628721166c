namespace Kelo.Framework.StateMachines;

/// <summary>What the <see cref="FsmManager"/> needs of a state machine, whatever its owner type.</summary>
public abstract class FsmBase
{
    protected FsmBase(string name)
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The machine's name, unique per owner type within its manager.</summary>
    public string Name { get; }

    /// <summary>The type of the machine's owner.</summary>
    public abstract Type OwnerType { get; }

    /// <summary>Whether a state has been entered and the machine has not been shut down.</summary>
    public abstract bool IsRunning { get; }

    /// <summary>Whether <see cref="Shutdown"/> has run.</summary>
    public abstract bool IsDestroyed { get; }

    /// <summary>The current state's type name, or null before the start.</summary>
    public abstract string? CurrentStateName { get; }

    /// <summary>Game seconds since the current state was entered.</summary>
    public abstract float CurrentStateTime { get; }

    /// <summary>Runs the current state's update hook.</summary>
    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Leaves the current state with the shutdown flag set, then destroys every state.</summary>
    internal abstract void Shutdown();
}
