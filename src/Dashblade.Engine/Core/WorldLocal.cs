namespace Dashblade.Engine;

/// <summary>
/// A value that every world holds its own copy of, like a field of the world: static
/// accessors of the game read and write it in the current world. A world's copy starts from
/// <c>initial</c> (or the default) the first time it is read.
/// </summary>
public sealed class WorldLocal<T>
{
    readonly int index = GameWorld.NewSlot();
    readonly Func<T>? initial;

    public WorldLocal(Func<T>? initial = null) => this.initial = initial;

    /// <summary>The current world's value.</summary>
    public T value
    {
        get => In(GameWorld.current);
        set => Set(GameWorld.current, value);
    }

    /// <summary>The value of a given world.</summary>
    public T In(GameWorld world) => (world.FastSlot<T>(index) ?? world.Slot(index, initial)).Value!;

    public void Set(GameWorld world, T newValue) => (world.FastSlot<T>(index) ?? world.Slot(index, initial)).Value = newValue;
}
