/*
 * Checks how a string-keyed map is written to JSON as two parallel arrays, m_keys and m_values,
 * and rebuilt from them. xUnit constructs the class anew for each test, so the serializer and the
 * list of logged messages start fresh. Where a round trip alone can't reach a state, a test sets
 * the arrays or calls OnAfterDeserialize by hand. Expected JSON is compared as exact text, so
 * field order, number format and spacing all count.
 */
using Roadblock.Engine.Logging;
using Roadblock.Engine.Serialization;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Tests.Utils.SerializableDictionary;

public class SerializableDictionaryTests
{
    private readonly List<string> _errors = [];
    private readonly RecordSerializer _serializer;

    public SerializableDictionaryTests()
    {
        var log = new EngineLog { WriteToConsole = false };
        // The level is ignored, so a message of any level lands in the list, and a test that
        // expects silence fails on a mere warning too.
        log.MessageLogged += (_, text) => _errors.Add(text);
        _serializer = new RecordSerializer(log);
    }

    [Fact]
    public void Pairs_are_written_as_two_parallel_arrays_in_insertion_order()
    {
        var dictionary = new SerializableDictionary<string, string> { { "a", "x" }, { "b", "y" } };

        Assert.Equal("""{"m_keys":["a","b"],"m_values":["x","y"]}""", _serializer.ToJson(dictionary));
        // Writing fills m_keys on the dictionary itself and leaves it there, whereas a successful
        // read ends with both arrays null.
        Assert.Equal(["a", "b"], dictionary.m_keys!);
    }

    [Fact]
    public void An_empty_dictionary_writes_two_empty_arrays_and_reads_back_empty()
    {
        var json = _serializer.ToJson(new SerializableDictionary<string, int>());

        Assert.Equal("""{"m_keys":[],"m_values":[]}""", json);
        Assert.Empty(_serializer.FromJson<SerializableDictionary<string, int>>(json)!);
    }

    [Fact]
    public void Record_values_are_written_as_the_serializer_writes_records_and_read_back_with_their_hooks()
    {
        var steps = new SerializableDictionary<string, Step>
        {
            ["GameStart"] = new Step { name = "GameStart", duration = 2f },
            ["Level_1"] = new Step { name = "Level_1", duration = 0.5f },
        };

        var json = _serializer.ToJson(steps);

        // The float 2f must appear as 2.0, and afterRead must not appear at all.
        Assert.Equal("""{"m_keys":["GameStart","Level_1"],"m_values":[{"name":"GameStart","duration":2.0},{"name":"Level_1","duration":0.5}]}""", json);
        var read = _serializer.FromJson<SerializableDictionary<string, Step>>(json)!;
        Assert.Equal(["GameStart", "Level_1"], read.Keys);
        Assert.Equal(0.5f, read["Level_1"].duration);
        // The flag is not in the JSON, so it can be true only if OnAfterDeserialize ran on the
        // value inside the array.
        Assert.True(read["GameStart"].afterRead);
    }

    [Fact]
    public void A_dictionary_inside_a_record_is_stored_in_the_same_form()
    {
        var holder = new Holder();
        holder.steps.Add("a", 1);

        var json = _serializer.ToJson(holder);

        Assert.Equal("""{"id":7,"steps":{"m_keys":["a"],"m_values":[1]}}""", json);
        Assert.Equal(1, _serializer.FromJson<Holder>(json)!.steps["a"]);
    }

    [Fact]
    public void A_key_stored_twice_keeps_its_later_value()
    {
        var read = _serializer.FromJson<SerializableDictionary<string, string>>("""{"m_keys":["a","a"],"m_values":["x","y"]}""")!;

        // The pairs a=x and a=y collapse into one entry holding y. A rebuild that used Add would
        // throw on the second "a".
        Assert.Equal([new KeyValuePair<string, string>("a", "y")], read);
    }

    [Theory]
    [InlineData("""{"m_keys":["a","b"],"m_values":["x"]}""")]
    [InlineData("""{"m_keys":["a"]}""")]
    [InlineData("""{"m_values":["x"]}""")]
    [InlineData("""{"m_keys":null,"m_values":null}""")]
    [InlineData("""{}""")]
    public void A_stored_form_with_missing_or_uneven_arrays_reads_as_empty_without_a_message(string json)
    {
        var read = _serializer.FromJson<SerializableDictionary<string, string>>(json);

        Assert.NotNull(read);
        Assert.Empty(read);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Uneven_arrays_leave_what_the_map_held_and_the_arrays_as_they_are()
    {
        var dictionary = new SerializableDictionary<string, string> { { "kept", "v" } };
        // Two keys against one value, set over a map that already holds a pair. A fresh read
        // starts empty, so it could not show whether the mismatch clears existing content.
        dictionary.m_keys = ["a", "b"];
        dictionary.m_values = ["x"];

        dictionary.OnAfterDeserialize();

        Assert.Equal([new KeyValuePair<string, string>("kept", "v")], dictionary);
        Assert.Equal(2, dictionary.m_keys.Length);
    }

    [Fact]
    public void After_a_read_the_arrays_are_dropped_and_a_second_notification_changes_nothing()
    {
        var read = _serializer.FromJson<SerializableDictionary<string, string>>("""{"m_keys":["a","b"],"m_values":["x","y"]}""")!;
        Assert.Null(read.m_keys);
        Assert.Null(read.m_values);

        // Both arrays are null by now, so this call must not take them for an empty dictionary and
        // clear the two pairs.
        read.OnAfterDeserialize();

        Assert.Equal(2, read.Count);
        Assert.Equal("y", read["b"]);
    }

    [Fact]
    public void The_map_is_the_truth_between_writes()
    {
        var dictionary = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 } };
        // This write fills the arrays with a=1 and b=2. The edits that follow make them stale, so
        // the next write has to rebuild them from the map to give 10, 2, 3.
        _serializer.ToJson(dictionary);
        dictionary["a"] = 10;
        dictionary.Add("c", 3);

        Assert.Equal("""{"m_keys":["a","b","c"],"m_values":[10,2,3]}""", _serializer.ToJson(dictionary));

        dictionary.Remove("b");
        _serializer.ToJson(dictionary);
        // Sorted by key because a Dictionary promises no enumeration order, least of all after a
        // removal.
        Assert.Equal([("a", 10), ("c", 3)], dictionary.m_keys!.Zip(dictionary.m_values!).OrderBy(p => p.First));
    }

    [Fact]
    public void Dictionary_operations_behave_as_the_class_library_map()
    {
        var dictionary = new SerializableDictionary<string, int>();
        dictionary.Add("a", 1);

        Assert.Throws<ArgumentException>(() => dictionary.Add("a", 2));
        Assert.Throws<KeyNotFoundException>(() => dictionary["missing"]);
        Assert.True(dictionary.ContainsKey("a"));
        Assert.False(dictionary.TryGetValue("b", out _));
        Assert.False(dictionary.IsReadOnly);
        Assert.True(dictionary.Remove("a"));
        Assert.False(dictionary.Remove("a"));
        // Assigning through the indexer adds a missing key, while reading one above throws.
        dictionary["b"] = 2;
        dictionary.Clear();
        Assert.Empty(dictionary);
    }

    [Fact]
    public void Text_that_is_not_a_stored_dictionary_gives_a_logged_error_and_no_value()
    {
        // The root is an array where an object is expected. Unlike uneven arrays, which read
        // silently as empty, this yields false, null and exactly one message.
        Assert.False(_serializer.TryFromJson<SerializableDictionary<string, string>>("[1,2]", out var value));
        Assert.Null(value);
        Assert.Single(_errors);
    }

    // Field names as the records of the game and the client write them.
    private sealed class Step : ISerializationCallbackReceiver
    {
        public string name = "";
        public float duration;

        /// <summary>
        /// Without this attribute the flag would be a third field in the exact JSON text expected
        /// for a step.
        /// </summary>
        [NonSerialized]
        public bool afterRead;

        public void OnBeforeSerialize()
        {
        }

        public void OnAfterDeserialize() => afterRead = true;
    }

    private sealed class Holder
    {
        public int id = 7;
        public SerializableDictionary<string, int> steps = new();
    }
}
