namespace Korvex.Runtime.Settings;

/// <summary>A <see cref="PreferenceField"/> of one value type.</summary>
public abstract class TypedPreference<T> : PreferenceField
{
    private T _value;

    protected TypedPreference(string name, T defaultValue) : base(name)
    {
        Default = defaultValue;
        _value = defaultValue;
    }

    public T Default { get; }

    /// <summary>The value in force; a value the rule refuses is brought into range (or ignored when it cannot be).</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (!TryTake(value, out var taken) || Same(taken, _value)) return;
            _value = taken;
            Changed();
        }
    }

    /// <summary>Brings <paramref name="value"/> inside the field's rule; false when nothing sensible is near it.</summary>
    protected abstract bool TryTake(T value, out T taken);

    protected virtual bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    /// <summary>Sets the value without saving (loading).</summary>
    protected void Load(T value) => _value = value;

    internal override void Reset() => _value = Default;
}
