namespace Roadblock.Engine.Serialization;

/// <summary>Marks a non-public field that the record serializer writes and reads.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
