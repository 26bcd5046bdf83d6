namespace VexFrame.Core;

/// <summary>A pooled holder of a value of type T.</summary>
public class Variable<T> : VariableBase
{
    /// <summary>The held value.</summary>
    public T Value = default!;

    /// <inheritdoc />
    public override Type Type => typeof(T);

    /// <summary>A holder from the pool (a new one when none is idle) holding T's default, with one owner.</summary>
    public static Variable<T> Alloc()
    {
        // Without a pool component (tools, bare tests) a fresh holder does the same job.
        var variable = GameEntry.Pool?.DequeueClassObject<Variable<T>>() ?? new Variable<T>();
        variable.Value = default!;
        variable.Retain();
        return variable;
    }

    /// <summary>A holder from the pool holding <paramref name="value"/>, with one owner.</summary>
    public static Variable<T> Alloc(T value)
    {
        var variable = Alloc();
        variable.Value = value;
        return variable;
    }

    /// <summary>The held value.</summary>
    public static implicit operator T(Variable<T> variable) => variable.Value;
}
