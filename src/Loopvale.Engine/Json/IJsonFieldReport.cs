namespace Loopvale.Engine.Json;

/// <summary>
/// A record that wants to know which of its integer fields the JSON held as something other than a number
/// (and that were therefore left at 0 or their default), so that its own checks can name them.
/// </summary>
public interface IJsonFieldReport
{
    /// <summary>The integer field <paramref name="field"/> held <paramref name="json"/>, which is not a number.</summary>
    void FieldNotANumber(string field, string json);
}
