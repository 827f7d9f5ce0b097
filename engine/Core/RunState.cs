namespace Frostline.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, object> runStates = [];

    /// <summary>
    /// State that lives as long as this run of the game, one instance per type: what a game would keep in
    /// class-wide fields, kept per world so every new run (and every test) starts fresh.
    /// </summary>
    public T RunState<T>() where T : class, new()
    {
        if (!runStates.TryGetValue(typeof(T), out var state))
        {
            state = new T();
            runStates[typeof(T)] = state;
        }

        return (T)state;
    }
}

/// <summary>Run-long state of the current world; see <see cref="World.RunState{T}"/>.</summary>
public static class RunState
{
    public static T Of<T>() where T : class, new() => World.Current.RunState<T>();
}
