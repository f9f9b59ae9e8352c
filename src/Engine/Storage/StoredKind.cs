namespace Roadblock.Engine.Storage;

/// <summary>The kind of a stored value, as kept in the store file.</summary>
internal enum StoredKind
{
    Integer = 0,
    Float = 1,
    String = 2,
}
