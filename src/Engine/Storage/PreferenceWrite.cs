/*
 * Carries one typed key write as plain data: each factory tags its value with a kind through the
 * private constructor and leaves the other value slots at 0 or null, so a reader must pick the
 * slot by Kind.
 */
namespace Wreckfield.Engine;

/// <summary>
/// One key's write in a step of several (see <see cref="PreferenceStore.SetTogether"/>): the key,
/// the kind it writes and the value.
/// </summary>
public readonly struct PreferenceWrite
{
    public string Key { get; }
    internal PreferenceStore.Kind Kind { get; }
    internal int IntValue { get; }
    internal float FloatValue { get; }
    internal string? StringValue { get; }

    /// <summary>
    /// A default struct bypasses this constructor, so its Key is null.
    /// </summary>
    private PreferenceWrite(string key, PreferenceStore.Kind kind, int i, float f, string? s)
    {
        Key = key;
        Kind = kind;
        IntValue = i;
        FloatValue = f;
        StringValue = s;
    }

    public static PreferenceWrite Int(string key, int value) => new(key, PreferenceStore.Kind.Int, value, 0f, null);
    public static PreferenceWrite Float(string key, float value) => new(key, PreferenceStore.Kind.Float, 0, value, null);
    /// <summary>
    /// Null becomes "", so a write made here never carries a null string.
    /// </summary>
    public static PreferenceWrite String(string key, string? value) => new(key, PreferenceStore.Kind.String, 0, 0f, value ?? "");

    /// <summary>
    /// Numbers format in the current culture: 0.5f may print as 0,5.
    /// </summary>
    public override string ToString() => Kind switch
    {
        PreferenceStore.Kind.Int => $"{Key} = {IntValue}",
        PreferenceStore.Kind.Float => $"{Key} = {FloatValue}",
        _ => $"{Key} = \"{StringValue}\"",
    };
}
