namespace Sandspan.Engine.Storage;

/// <summary>Every value of a preferences store at one moment (see <see cref="PrefsStore.Values"/>).</summary>
public sealed record PrefsValues(
    IReadOnlyDictionary<string, int> Ints,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, string> Strings);
