namespace Roadblock.Engine.Serialization;

/// <summary>A record that wants to hear just before it is written and just after it has been read.</summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called before the record is written.</summary>
    void OnBeforeSerialize();

    /// <summary>Called after the record has been read.</summary>
    void OnAfterDeserialize();
}
