using System.Globalization;

namespace Loopvale.Game.Progress;

/// <summary>A property holding one value of type <typeparamref name="T"/>.</summary>
public class Propert<T> : PropertBase
{
    /// <summary>The value. For lists and maps this is the live collection.</summary>
    public T Value { get; set; } = default!;

    /// <inheritdoc />
    public override void ParseData(string source)
    {
    }

    /// <inheritdoc />
    public override string GetSource() => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>The value; for lists and maps the live collection, which callers may read and change.</summary>
    public virtual T GetValue() => Value;

    /// <summary>Stores a new value.</summary>
    public virtual void SetValue(T value) => Value = value;
}
