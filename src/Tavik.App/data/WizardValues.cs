namespace Tavik.Data;

/// <summary>Reading a finished wizard's result dictionary: a value of the wrong type counts as absent.</summary>
internal static class WizardValues
{
    /// <summary>The value under <paramref name="key"/> if it is a <typeparamref name="T"/>; none otherwise.</summary>
    public static T? Get<T>(IReadOnlyDictionary<string, object?> wizardDictionary, string key) where T : class =>
        wizardDictionary.GetValueOrDefault(key) as T;

    /// <summary>The whole number under <paramref name="key"/> as a 32-bit integer; none for anything else.</summary>
    public static int? Int32(IReadOnlyDictionary<string, object?> wizardDictionary, string key) => wizardDictionary.GetValueOrDefault(key) switch
    {
        int number => number,
        long number when number is >= int.MinValue and <= int.MaxValue => (int)number,
        _ => null,
    };
}
