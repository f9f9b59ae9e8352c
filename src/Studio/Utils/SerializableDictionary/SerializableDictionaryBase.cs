namespace Roadblock.Studio.Utils.SerializableDictionary;

/// <summary>The one base type shared by every serializable dictionary.</summary>
public abstract class SerializableDictionaryBase
{
}
