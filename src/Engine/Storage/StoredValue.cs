/*
 * Holds a value tagged with its kind; each Of overload zeroes the unused fields, so Put can detect
 * an unchanged value by record equality.
 */
namespace Roadblock.Engine.Storage;

/// <summary>One stored value with its kind.</summary>
internal readonly record struct StoredValue(StoredKind Kind, long Integer, double Real, string? Text)
{
    public static StoredValue Of(int value) => new(StoredKind.Integer, value, 0, null);

    public static StoredValue Of(float value) => new(StoredKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(StoredKind.String, 0, 0, value);
}
