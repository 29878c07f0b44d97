namespace Korvex.Runtime;

/// <summary>
/// A value every engine keeps for itself, so a static of the game ("the chosen car", "the
/// detached trail parent") does not leak between engines sharing a process (a host and its
/// clients in tests). <see cref="Value"/> reads the slot of <see cref="Engine.Current"/>.
/// </summary>
/// <remarks>
/// Inside a frame, a scene build or a call into the engine that runs callbacks, the current engine
/// is the one doing the work. Outside them (a test's setup) there is none: use
/// <see cref="Engine.Enter"/> or the indexer, or <see cref="Value"/> throws.
/// A singleton created on first use keeps a <c>PerEngine&lt;T?&gt;</c> and fills it when it is null.
/// </remarks>
public sealed class PerEngine<T>
{
    private sealed class Cell(T value)
    {
        public T Value = value;
    }

    private readonly int _index = Engine.NextSlotIndex();
    private readonly Func<T>? _initial;

    /// <param name="initial">The value a fresh engine starts with; default(T) when null.</param>
    public PerEngine(Func<T>? initial = null) => _initial = initial;

    /// <summary>The current engine's value.</summary>
    public T Value
    {
        get => CellOf(Engine.RequireCurrent()).Value;
        set => CellOf(Engine.RequireCurrent()).Value = value;
    }

    public T this[Engine engine]
    {
        get => CellOf(engine).Value;
        set => CellOf(engine).Value = value;
    }

    private Cell CellOf(Engine engine)
    {
        ref var slot = ref engine.Slot(_index);
        return (Cell)(slot ??= new Cell(_initial is null ? default! : _initial()));
    }
}
