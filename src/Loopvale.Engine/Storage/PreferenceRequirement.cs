namespace Loopvale.Engine.Storage;

/// <summary>
/// What a preference file must hold to count as loaded: <see cref="Problem"/> gets the string under
/// <see cref="Key"/> (null when it is missing or not a string) and answers null when it is usable, else why not.
/// A file that parses but fails it is handled as damaged when the backup passes it.
/// </summary>
public sealed record PreferenceRequirement(string Key, Func<string?, string?> Problem);
